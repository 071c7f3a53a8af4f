/*
 * Assembles a treasure game as one object tree and hands it back switched off. Create builds the
 * stage first, because the game, the controller and the tutorial take the stage or its camera from
 * it. The controller then receives its level table, effects, sounds and screen factories, and the
 * tutorial attaches last, to a controller that is already filled in.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Voyage;

namespace Marivane.Match3D;

/// <summary>Puts one treasure game together: the stage, the rules, the controller, the screens and the guided first level.</summary>
public static class Match3DScene
{
    public const string RootName = "Match3DGameScene";

    /// <summary>Far below the sea, so neither world sees the other.</summary>
    public static readonly Vector3 Origin = new(0f, -1000f, 0f);

    /// <summary>Builds the game, inactive, under a new root; the level table is read from the packaged assets.</summary>
    public static GameObject Create(Runtime runtime, LevelDataWrapper? levels = null)
    {
        var root = runtime.CreateObject(RootName);
        // Nothing below switches the root on again, so the caller has to activate it to start the
        // game.
        root.SetActive(false);
        root.Transform.Position = Origin;
        var stage = Match3DStage.Create(runtime, root.Transform);

        var game = root.AddComponent<Match3DGame>();
        game.Bind(stage);
        game.createItem = (id, kind, parent, scale) => Match3DItemModels.CreateItem(id, kind, parent, scale);

        var controller = root.AddComponent<Match3DGameController>();
        controller.gameplay = game;
        // A table passed in by the caller wins, and the packaged one is then not loaded.
        controller.levelDataWrapper = levels ?? LevelDataWrapper.Load(runtime.Resources, Match3DItemModels.ModelIds);
        controller.gameCamera = stage.gameCamera;
        controller.mergeBurstTemplate = p => Match3DEffects.MergePop(root.Transform, p);
        game.controller = controller;
        // No screen is built here: each entry pairs a type with a lambda that makes a new instance
        // when invoked.
        controller.screenTemplates.Add(new ScreenTemplate(typeof(Match3DGamePlayView), () => new Match3DGamePlayView()));
        controller.screenTemplates.Add(new ScreenTemplate(typeof(GameCompleteScreen), () => new GameCompleteScreen()));
        controller.screenTemplates.Add(new ScreenTemplate(typeof(GameFailScreen), () => new GameFailScreen()));
        controller.screenTemplates.Add(new ScreenTemplate(typeof(GameTimeOutScreen), () => new GameTimeOutScreen()));
        controller.screenTemplates.Add(new ScreenTemplate(typeof(GameSettingScreen), () => new GameSettingScreen()));
        controller.hintOfferTemplate = BoostPopupScreen.HintOffer;
        controller.shuffleOfferTemplate = BoostPopupScreen.ShuffleOffer;
        // Without a sound handler the four clips stay unset and the game is still assembled.
        if (SoundHandler.INSTANCE is { } sounds)
        {
            controller.cardClickAudio = Clip(sounds, SFX.PASS_SPAWN);
            controller.cardCollectSound = Clip(sounds, SFX.SPARKLE);
            controller.failSound = Clip(sounds, SFX.WRONG);
            controller.winSound = sounds.coins;
        }

        var tutorial = root.AddComponent<M3TutorialManager>();
        tutorial.gameCamera = stage.gameCamera;
        tutorial.Attach(controller);
        return root;
    }

    /// <summary>
    /// The enum's number is the index into allSfx, so the two must keep the same order. A list that
    /// is too short gives null instead of an exception: with 3 clips, value 2 finds the last one
    /// and value 3 gives null.
    /// </summary>
    static AudioClip? Clip(SoundHandler sounds, SFX sfx) =>
        (int)sfx < sounds.allSfx.Count ? sounds.allSfx[(int)sfx] : null;
}
