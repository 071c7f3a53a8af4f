/*
 * Checks how a button is addressed by a partial path and what happens when it is clicked by that
 * name. The matching rule is tested on plain strings first, then through FindAll on a real node
 * tree, and finally through TryClick, which has to find one clickable button or give the reason
 * for refusing. Screens are full-size containers and buttons are placed by their bottom-left
 * corner, so overlaps and pointer positions can be read from the numbers. The last test compares a
 * click by name with a pointer press and release on the same button.
 */
using System.Numerics;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Engine;

public sealed class UiTargetTests : IDisposable
{
    /// <summary>
    /// Both an input for the path rule and the path that the tree in the FindAll test has to
    /// produce, so the two tests stay tied to the same format.
    /// </summary>
    const string Deep = "Canvas/UPGRADE_UI/cruisePanel/panel/upgradeMoneyButton";

    readonly TestRuntime _rt = new();
    UiCanvas Canvas => _rt.Runtime.Canvas;

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(Deep, "upgradeMoneyButton", true)]
    [InlineData(Deep, "cruisePanel/upgradeMoneyButton", true)]
    [InlineData(Deep, "UPGRADE_UI/panel/upgradeMoneyButton", true)]
    [InlineData(Deep, "Canvas/UPGRADE_UI/cruisePanel/panel/upgradeMoneyButton", true)]
    [InlineData("Canvas/panel/x", "panel", false)]               // the last name must be the node's own
    [InlineData(Deep, "panel/cruisePanel/upgradeMoneyButton", false)] // out of order
    [InlineData(Deep, "shipPanel/upgradeMoneyButton", false)]
    [InlineData(Deep, "upgradeMoney", false)]                   // whole names only
    [InlineData(Deep, "Button", false)]
    [InlineData(Deep, "cruise/upgradeMoneyButton", false)]
    [InlineData(Deep, "upgradeMoneyButton/upgradeMoneyButton", false)] // the own name counts once
    [InlineData("Canvas/a/a", "a/a", true)]
    [InlineData(Deep, "", false)]
    [InlineData(Deep, "/upgradeMoneyButton", false)]
    [InlineData(Deep, "cruisePanel//upgradeMoneyButton", false)]
    [InlineData(Deep, "upgradeMoneyButton/", false)]
    [InlineData("upgradeMoneyButton", "upgradeMoneyButton", true)]
    [InlineData("upgradeMoneyButton", "x/upgradeMoneyButton", false)]
    public void Target_rule(string path, string target, bool matches) =>
        Assert.Equal(matches, TargetPath.Matches(path, target));

    /// <summary>
    /// Anchors and pivot at zero make x and y the bottom-left corner in the parent. With the
    /// defaults the button covers 100 to 200 on both axes.
    /// </summary>
    UiButton Button(UiNode parent, string name, float x = 100, float y = 100)
    {
        var b = parent.CreateChild<UiButton>(name);
        b.SetAnchors(Vector2.Zero, Vector2.Zero);
        b.Pivot = Vector2.Zero;
        b.AnchoredPosition = new Vector2(x, y);
        b.SizeDelta = new Vector2(100, 100);
        return b;
    }

    /// <summary>
    /// Fills its parent, so a button's offsets within it equal canvas coordinates as long as the
    /// screen isn't moved.
    /// </summary>
    UiNode Screen(UiNode parent, string name)
    {
        var n = parent.CreateChild(name);
        n.StretchToParent();
        return n;
    }

    [Fact]
    public void Find_all_follows_the_rule_and_can_include_hidden_nodes()
    {
        var ui = Screen(Canvas.Root, "UPGRADE_UI");
        var cruise = Screen(Screen(ui, "cruisePanel"), "panel");
        var gym = Screen(Screen(ui, "gymPanel"), "panel");
        var a = Button(cruise, "upgradeMoneyButton");
        var b = Button(gym, "upgradeMoneyButton", 300);
        // This turns off gymPanel, the parent of the inner panel. Button b stays active itself and
        // is hidden through its ancestor.
        gym.Parent!.Active = false;

        Assert.Equal(new[] { a }, Canvas.FindAll("upgradeMoneyButton", includeHidden: false));
        // Results come in tree order, a before b, and the comparison depends on that.
        Assert.Equal(new[] { a, b }, Canvas.FindAll("upgradeMoneyButton", includeHidden: true));
        Assert.Equal(new[] { b }, Canvas.FindAll("gymPanel/upgradeMoneyButton", includeHidden: true));
        Assert.Equal(Deep, a.Path);
    }

    [Theory]
    [InlineData("absent", "not found")]
    [InlineData("ambiguous", "ambiguous")]
    [InlineData("hidden", "hidden")]
    [InlineData("blocked", "blocked by 'Canvas/popup/backdrop'")]
    [InlineData("notInteractable", "not interactable")]
    [InlineData("offScreen", "off screen")]
    [InlineData("notAButton", "not a button")]
    public void Try_click_refuses_with_a_reason(string setup, string expected)
    {
        // Without the switch below this setup would be clickable; a case spoils one condition, so
        // the reason returned belongs to that condition.
        var screen = Screen(Canvas.Root, "screen");
        var target = Button(screen, "settingBtn");
        int clicks = 0;
        target.OnClick.AddListener(() => clicks++);
        string name = "settingBtn";
        switch (setup)
        {
            case "absent": name = "passengerBtn"; break;
            // Placed at x = 500, clear of the first button, so that the two compete by name and
            // not by covering each other.
            case "ambiguous": Button(Screen(Canvas.Root, "other"), "settingBtn", 500); break;
            case "hidden": screen.Active = false; break;
            // The popup is added after the screen and lies above it. The reason has to name the
            // blocking node by its full path.
            case "blocked": Screen(Canvas.Root, "popup").CreateChild<UiInputBlocker>("backdrop"); break;
            case "notInteractable": target.Interactable = false; break;
            // Moves the button's lower edge from 100 to -2336, wholly below the canvas, while it
            // remains active and visible in the tree.
            case "offScreen": screen.AnchoredPosition = new Vector2(0, -2436); break;
            case "notAButton": screen.CreateChild<UiLabel>("title"); name = "title"; break;
        }

        Assert.False(Canvas.TryClick(name, out var error));
        Assert.Contains(expected, error);
        // A refusal must not reach the listener, even in the cases where the target itself was
        // found.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Try_click_runs_the_button_once_like_a_tap()
    {
        var screen = Screen(Canvas.Root, "HUD");
        var button = Button(screen, "Btn_Passenger");
        // A child with its own raycast does not count as blocking its button.
        var icon = button.CreateChild<UiImage>("icon");
        icon.StretchToParent();
        icon.RaycastTarget = true;
        var calls = new List<string>();
        button.PointerDown += _ => calls.Add("down");
        button.PointerUp += _ => calls.Add("up");
        button.Click += _ => calls.Add("click");
        button.OnClick.AddListener(() => calls.Add("listener"));
        Canvas.ButtonClicked += b => calls.Add("canvas:" + b.Name);

        Assert.True(Canvas.CanClick(button, out _));
        Assert.True(Canvas.TryClick("HUD/Btn_Passenger", out var error), error);
        // Checked without stepping a frame: TryClick has to raise the whole sequence before it
        // returns, the button's own events first and the canvas event last.
        Assert.Equal(new[] { "down", "up", "click", "listener", "canvas:Btn_Passenger" }, calls);

        // The same sequence comes from a real tap.
        calls.Clear();
        // (150, 150) is the middle of the button. Press and release each get a frame of their own,
        // since the input has to see the pointer go down before it can see it come up.
        _rt.Runtime.Input.SetPointer(new Vector2(150, 150), true);
        _rt.Frames(1);
        _rt.Runtime.Input.SetPointer(new Vector2(150, 150), false);
        _rt.Frames(1);
        Assert.Equal(new[] { "down", "up", "click", "listener", "canvas:Btn_Passenger" }, calls);
    }
}
