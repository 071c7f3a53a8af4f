/*
 * Checks that a material copied from another holds its own values, and that the blur an image
 * draws is cleaned of bad sizes on reading. Values go in through SetFloat and come out through
 * GetFloat or the image's BlurSize.
 */
using Marivane.Voyage;

namespace Marivane.Tests.Game.Settings;

public sealed class BlurMaterialTests
{
    [Fact]
    public void A_copy_keeps_the_values_and_changes_apart_from_its_source()
    {
        var shared = new Material(UiBlurImage.FrostedShader);
        shared.SetFloat(UiBlurImage.SizeProperty, 6f);
        var copy = new Material(shared);
        Assert.Equal(6f, copy.GetFloat(UiBlurImage.SizeProperty));
        Assert.Equal(shared.shader, copy.shader);

        copy.SetFloat(UiBlurImage.SizeProperty, 2f);
        Assert.Equal(6f, shared.GetFloat(UiBlurImage.SizeProperty));
        Assert.False(copy.HasProperty("_Other"));
        // A property that was not set reads as 0 and does not throw.
        Assert.Equal(0f, copy.GetFloat("_Other"));
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_blur_drawn_is_never_negative_nor_undefined(float set, float drawn)
    {
        var material = new Material(UiBlurImage.FrostedShader);
        material.SetFloat(UiBlurImage.SizeProperty, set);
        var image = new UiBlurImage("blur") { material = material };
        // Negative, NaN and infinite sizes are accepted by the material and become 0 only here.
        Assert.Equal(drawn, image.BlurSize);
        // An image without a material draws no blur.
        Assert.Equal(0f, new UiBlurImage("plain").BlurSize);
    }
}
