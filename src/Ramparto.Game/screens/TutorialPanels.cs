/*
 * Builds the tutorial's panel and help arc, both hidden, and hands them to the controller through
 * TutorialVideoPanel and tutorialLR. In the tutorial the controller's timed routine shows the
 * panel, then its button. Pressing the button hides the panel and calls MakePlayersReady, which
 * also switches the arc on.
 */
using Ramparto.Art;
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto;

/// <summary>
/// The tutorial's pieces of the match screen: the how-to-play panel with its confirmation button (the
/// panel's child at index 1) and the help arc along the shot the tutorial teaches.
/// </summary>
public static class TutorialPanels
{
    private static readonly Color Cover = new(25, 30, 50, 235);
    private static readonly Color Go = new(60, 180, 90);
    private static readonly Color HelpArc = new(255, 255, 255, 150);

    /// <summary>The shot the help arc draws: the aim the tutorial's green window snaps to.</summary>
    private static readonly Vector2 TaughtShot = new(19f, 3.5f);

    /// <summary>
    /// Points run from i = 0 to 23, so the arc covers 23 × 0.035 = 0.805 seconds of flight.
    /// </summary>
    private const int HelpArcPoints = 24;
    private const float HelpArcStep = 0.035f;

    public static void Build(SceneBuilder scene, GameObject canvas, GamePlayUIController ui)
    {
        var panel = canvas.CreateChild("TutorialVideoPanel");
        panel.AddComponent(new UIRect()).Stretch();
        panel.AddComponent(new Image { Color = Cover });

        var howTo = panel.CreateChild("How To Play");
        howTo.AddComponent(new UIRect { SizeDelta = new Vector2(900f, 220f), AnchoredPosition = new Vector2(0f, -60f) });
        howTo.AddComponent(new Text
        {
            Value = "HOW TO PLAY\n\nPress anywhere, pull back like a slingshot\nand let go to throw.\nWhen the arc turns green, let go!",
            FontSize = 36f,
            Color = Color.White,
        });

        // Must stay the panel's second child, after the how-to text: the controller finds it with
        // GetChild(1).
        var confirm = panel.CreateChild("Confirm");
        confirm.AddComponent(new UIRect { SizeDelta = new Vector2(260f, 80f), AnchoredPosition = new Vector2(0f, 150f) });
        confirm.AddComponent(new Image { Color = Go, CornerRadius = 16f });
        var button = confirm.AddComponent(new Button { Shortcut = Platform.Input.Key.Enter });
        button.OnClick.AddListener(() =>
        {
            panel.SetActive(false);
            ui.MakePlayersReady();
        });
        var caption = confirm.CreateChild("Label");
        caption.AddComponent(new UIRect { SizeDelta = new Vector2(260f, 80f) });
        caption.AddComponent(new Text { Value = "LET'S GO!", FontSize = 34f, Color = Color.White });
        // Switched off separately from the panel, so that showing the panel leaves the button
        // hidden until the controller activates it three seconds later.
        confirm.SetActive(false);
        panel.SetActive(false);
        ui.TutorialVideoPanel = panel;

        var arc = scene.CreateObject("Help Arc").AddComponent(new LineRenderer
        {
            StartWidth = 0.16f,
            EndWidth = 0.06f,
            StartColor = HelpArc,
            EndColor = HelpArc.WithAlpha(40),
            Enabled = false,
        });
        arc.SetPositions(HelpArcPath());
        ui.tutorialLR = arc;
    }

    // From the local fighter's hand along the taught shot, drag-free like the aiming's own arc.
    private static Vector2[] HelpArcPath()
    {
        var tuning = DuelTuning.Current;
        var mass = tuning.LocalPlayer().throwableProperties!.mass;
        // The shot is divided by the throwable's mass, which must not be zero: a mass of 2 turns
        // (19, 3.5) into a velocity of (9.5, 1.75).
        var velocity = TaughtShot / mass;
        var start = new Vector2(-GamePlayScene.TowerX, tuning.PlatformHeight) + FighterArt.AimPivotPosition;
        var points = new Vector2[HelpArcPoints];
        for (var i = 0; i < points.Length; i++)
        {
            var t = HelpArcStep * i;
            // Start plus velocity times t, less the fall of half gravity times t squared; i = 0 is
            // the hand itself. The points are computed once, during Build, so later tuning changes
            // do not move the arc.
            points[i] = start + velocity * t - new Vector2(0f, 0.5f * tuning.Gravity * t * t);
        }
        return points;
    }
}
