using System.Numerics;
using Ramparto.Art;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>
/// The tutorial's how-to-play clip, drawn live: a pointer presses beside the fighter, pulls back while the
/// aiming arc grows, lets go, and the throw flies along the arc into the target. It loops in real time, so
/// it keeps playing whatever the game's time scale.
/// </summary>
public sealed class HowToPlayDemo : Component
{
    /// <summary>Length of one loop, in seconds.</summary>
    public const float LoopSeconds = 4.3f;

    // Phase ends within a loop, in seconds.
    private const float ApproachEnd = 0.6f;
    private const float PressEnd = 0.9f;
    private const float PullEnd = 1.9f;
    private const float ReleaseEnd = 2.1f;
    private const float FlightEnd = 3f;
    private const float HitEnd = 3.6f;

    /// <summary>
    /// The clip's stage size in reference pixels; every point below is measured from its top-left corner.
    /// The step captions sit in a row just under the stage.
    /// </summary>
    public static readonly Vector2 StageSize = new(620f, 270f);

    private static readonly Vector2 Hand = new(146f, 172f);
    private static readonly Vector2 Aim = new(556f, 137f);
    private static readonly Vector2 PressPoint = new(330f, 150f);
    private static readonly Vector2 PullPoint = new(250f, 206f);
    private static readonly Vector2 PointerStart = new(470f, 250f);
    private const float ArcRise = 95f;
    private const int ArcDots = 14;
    private const int PullDots = 5;

    public UIRect? pointer;
    public UIRect? pressRing;
    public UIRect? ball;
    public UIRect? burst;
    public UIRect? target;
    public Text? hitText;
    public Image[] arcDots = [];
    public Image[] pullDots = [];

    /// <summary>The three step captions (press, pull back, let go) and the pills behind them.</summary>
    public Text[] stepTexts = [];
    public Image[] stepPills = [];

    private float _time;
    private Vector2 _targetRest;

    protected override void Awake()
    {
        if (target is not null) _targetRest = target.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        _time = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        _time = (_time + Time.UnscaledDeltaTime) % LoopSeconds;
        Pose(_time);
    }

    /// <summary>Builds the clip's pieces on <paramref name="stage"/> (sized <see cref="StageSize"/>) and adds the player.</summary>
    public static HowToPlayDemo Build(GameObject stage)
    {
        Place(stage, "Ground", new Vector2(StageSize.X / 2f, StageSize.Y - 18f), new Vector2(StageSize.X, 36f))
            .AddComponent(new Image { Color = new Color(110, 190, 90), RaycastTarget = false });
        Place(stage, "Tower", new Vector2(120f, 232f), new Vector2(110f, 40f))
            .AddComponent(new Image { Color = new Color(160, 165, 180), CornerRadius = 6f, RaycastTarget = false });
        Place(stage, "Fighter", new Vector2(118f, 160f), new Vector2(100f, 110f))
            .AddComponent(new Image { Sprite = FighterArt.WholeBody(0), RaycastTarget = false });
        var target = Place(stage, "Target", new Vector2(560f, 160f), new Vector2(90f, 110f));
        target.AddComponent(new Image { Sprite = HudIcons.Target, RaycastTarget = false });

        var arc = new Image[ArcDots];
        for (var i = 0; i < ArcDots; i++)
        {
            arc[i] = Place(stage, "Arc " + i, ArcPoint((i + 1f) / (ArcDots + 1f)), new Vector2(12f))
                .AddComponent(new Image { Color = Color.White, CornerRadius = 6f, RaycastTarget = false });
        }
        var pull = new Image[PullDots];
        for (var i = 0; i < PullDots; i++)
        {
            pull[i] = Place(stage, "Pull " + i, PressPoint, new Vector2(9f))
                .AddComponent(new Image { Color = new Color(255, 150, 35), CornerRadius = 4.5f, RaycastTarget = false });
        }
        var ring = Place(stage, "Press Ring", PressPoint, new Vector2(40f));
        ring.AddComponent(new Image { Color = new Color(255, 255, 255, 140), CornerRadius = 20f, RaycastTarget = false });
        var ball = Place(stage, "Ball", Hand, new Vector2(30f));
        ball.AddComponent(new Image { Sprite = ThrowableArt.Sprite(0), RaycastTarget = false });
        var burst = Place(stage, "Burst", Aim, new Vector2(70f));
        burst.AddComponent(new Image { Sprite = HudIcons.Burst, RaycastTarget = false });
        var hit = Place(stage, "Hit", Aim + new Vector2(0f, -50f), new Vector2(120f, 40f)).AddComponent(new Text
        {
            Value = "-50",
            FontSize = 34f,
            Color = new Color(255, 80, 70),
            OutlineColor = MenuStyle.Ink,
            OutlineWidth = 2.5f,
        });
        // Its tip is the sprite's top-left corner: the pivot puts that on the point it presses.
        var pointerObject = stage.CreateChild("Pointer");
        var pointerRect = pointerObject.AddComponent(new UIRect
        {
            AnchorMin = UIAnchor.TopLeft,
            AnchorMax = UIAnchor.TopLeft,
            Pivot = new Vector2(0.08f, 0.02f),
            AnchoredPosition = PointerStart,
            SizeDelta = new Vector2(44f, 52f),
        });
        pointerObject.AddComponent(new Image { Sprite = HudIcons.Pointer, RaycastTarget = false });

        string[] steps = ["1  PRESS", "2  PULL BACK", "3  LET GO"];
        var texts = new Text[steps.Length];
        var pills = new Image[steps.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            var centre = new Vector2(StageSize.X / 2f + (i - 1) * 200f, StageSize.Y + 30f);
            pills[i] = Place(stage, "Step " + i, centre, new Vector2(184f, 36f))
                .AddComponent(new Image { Color = Color.White, CornerRadius = 18f, RaycastTarget = false });
            texts[i] = MenuWidgets.Label(pills[i].GameObject, "Caption", steps[i], 22f, MenuStyle.Ink, UIAnchor.Centre, Vector2.Zero, new Vector2(184f, 36f));
        }

        return stage.AddComponent(new HowToPlayDemo
        {
            pointer = pointerRect,
            pressRing = ring.RequireComponent<UIRect>(),
            ball = ball.RequireComponent<UIRect>(),
            burst = burst.RequireComponent<UIRect>(),
            target = target.RequireComponent<UIRect>(),
            hitText = hit,
            arcDots = arc,
            pullDots = pull,
            stepTexts = texts,
            stepPills = pills,
        });
    }

    /// <summary>Lays the clip out as it stands <paramref name="t"/> seconds into a loop.</summary>
    public void Pose(float t)
    {
        var step = t < PressEnd ? 0 : t < PullEnd ? 1 : t < HitEnd ? 2 : -1;
        for (var i = 0; i < stepPills.Length && i < stepTexts.Length; i++)
        {
            var on = i == step;
            stepPills[i].Color = on ? MenuStyle.Play : new Color(225, 232, 245);
            stepTexts[i].Color = on ? Color.White : MenuStyle.SoftInk;
        }

        // The pointer: glides in, presses, pulls back, lets go and drifts off.
        var pointerAt = t switch
        {
            < ApproachEnd => Vector2.Lerp(PointerStart, PressPoint, Ease(t / ApproachEnd)),
            < PressEnd => PressPoint,
            < PullEnd => Vector2.Lerp(PressPoint, PullPoint, Ease((t - PressEnd) / (PullEnd - PressEnd))),
            _ => PullPoint + new Vector2(0f, -40f) * Ease(Math.Clamp((t - PullEnd) / (ReleaseEnd - PullEnd), 0f, 1f)),
        };
        if (pointer is not null)
        {
            pointer.AnchoredPosition = pointerAt;
            pointer.GameObject.SetActive(t < ReleaseEnd);
            pointer.SizeDelta = new Vector2(44f, 52f) * (t is >= ApproachEnd and < PullEnd ? 0.88f : 1f);
        }
        if (pressRing is not null)
        {
            var pressing = t is >= ApproachEnd and < PullEnd;
            pressRing.GameObject.SetActive(pressing);
            var grow = Math.Clamp((t - ApproachEnd) / (PressEnd - ApproachEnd), 0f, 1f);
            pressRing.SizeDelta = new Vector2(22f + 26f * grow);
        }

        // The rubber band from the press to the pointer while pulling.
        var pulling = t is >= PressEnd and < PullEnd;
        for (var i = 0; i < pullDots.Length; i++)
        {
            var dot = pullDots[i];
            dot.GameObject.SetActive(pulling);
            if (pulling) dot.RequireComponent<UIRect>().AnchoredPosition = Vector2.Lerp(PressPoint, pointerAt, (i + 0.5f) / pullDots.Length);
        }

        // The aiming arc grows with the pull, then fades while the throw flies.
        var shown = t < PressEnd || t >= FlightEnd ? 0 : t < PullEnd ? (int)MathF.Ceiling(arcDots.Length * (t - PressEnd) / (PullEnd - PressEnd)) : arcDots.Length;
        var arcAlpha = t < ReleaseEnd ? 1f : 1f - 0.7f * (t - ReleaseEnd) / (FlightEnd - ReleaseEnd);
        for (var i = 0; i < arcDots.Length; i++)
        {
            var dot = arcDots[i];
            dot.GameObject.SetActive(i < shown);
            dot.Color = Color.White.Faded(arcAlpha);
        }

        if (ball is not null)
        {
            var flying = t is >= ReleaseEnd and < FlightEnd;
            ball.GameObject.SetActive(t < FlightEnd);
            ball.AnchoredPosition = flying ? ArcPoint((t - ReleaseEnd) / (FlightEnd - ReleaseEnd)) : Hand;
        }

        var hitting = t is >= FlightEnd and < HitEnd;
        var hitProgress = Math.Clamp((t - FlightEnd) / (HitEnd - FlightEnd), 0f, 1f);
        if (burst is not null)
        {
            burst.GameObject.SetActive(hitting);
            burst.SizeDelta = new Vector2(40f + 50f * MathF.Sqrt(hitProgress));
        }
        if (hitText is not null)
        {
            hitText.GameObject.SetActive(hitting);
            hitText.GetComponent<UIRect>()!.AnchoredPosition = Aim + new Vector2(0f, -50f - 40f * hitProgress);
        }
        if (target is not null)
        {
            target.AnchoredPosition = _targetRest + new Vector2(hitting ? 6f * MathF.Sin(hitProgress * 30f) * (1f - hitProgress) : 0f, 0f);
        }
    }

    /// <summary>Along the throw, from the hand (0) to the target (1): a parabola rising <see cref="ArcRise"/> above the line between.</summary>
    private static Vector2 ArcPoint(float u) => Vector2.Lerp(Hand, Aim, u) - new Vector2(0f, 4f * ArcRise * u * (1f - u));

    private static float Ease(float x) => x * x * (3f - 2f * x);

    private static GameObject Place(GameObject stage, string name, Vector2 centre, Vector2 size)
    {
        var obj = stage.CreateChild(name);
        obj.AddComponent(new UIRect { AnchorMin = UIAnchor.TopLeft, AnchorMax = UIAnchor.TopLeft, Pivot = UIAnchor.Centre, AnchoredPosition = centre, SizeDelta = size });
        return obj;
    }
}
