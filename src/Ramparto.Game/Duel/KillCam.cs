using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;

namespace Ramparto.Duel;

/// <summary>
/// The end screen's REPLAY: the match-deciding throw shown again in slow motion, from a little before its
/// release to a little after the hit. The match keeps the last few seconds of what the world drew (every
/// sprite with its place and tint, the sky, the camera) in a ring that is filled without allocating; after
/// the decision the ring stops, and REPLAY paints those frames back over a frozen scene. Nothing of the
/// match runs meanwhile and nothing is paid, counted or reported; any key or click goes back to the end
/// screen as it was.
/// </summary>
public sealed class KillCam : Component
{
    public const int MaxFrames = 360;
    public const int MaxShots = 160;

    /// <summary>Seconds shown before the deciding throw leaves the hand, and after it strikes.</summary>
    public const float LeadIn = 0.6f;

    public const float FollowThrough = 0.8f;

    /// <summary>How fast the replay runs against the match.</summary>
    public const float SlowMotion = 0.35f;

    private static readonly Key[] AnyKey = Enum.GetValues<Key>();
    private static readonly Matrix3x2 MirrorX = Matrix3x2.CreateScale(-1f, 1f);
    private static readonly Matrix3x2 MirrorY = Matrix3x2.CreateScale(1f, -1f);

    private static readonly EngineLocal<KillCam?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static KillCam? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>Shown while the replay plays; hidden again with it.</summary>
    public GameObject? caption;

    /// <summary>Hidden while the replay plays: the end screen it returns to.</summary>
    public GameObject? endScreen;

    private readonly Shot[] _shots = new Shot[MaxFrames * MaxShots];
    private readonly Frame[] _frames = new Frame[MaxFrames];
    private readonly double[] _lastThrow = [double.NaN, double.NaN];
    private int _newest = -1;
    private int _count;
    private double _stopAt = double.PositiveInfinity;
    private double _releaseAt = double.NaN;
    private Painter? _painter;

    // The replay under way: its frames (ring ordinals from the oldest kept), its clock, and what it put aside.
    private int _first;
    private int _last;
    private double _clock;
    private int _shown;
    private bool _startedThisFrame;
    private float _timeScale;
    private Vector2 _cameraPosition;
    private float _cameraSize;
    private Vector2 _cameraShake;
    private bool _endScreenWasShown;

    public bool IsPlaying { get; private set; }

    /// <summary>When (unscaled match time) the deciding throw left the hand; NaN when none was seen.</summary>
    public double ReleaseTime => _releaseAt;

    /// <summary>When the ring stopped, or stops: a moment after the match was decided.</summary>
    public double KeptUntil => _stopAt;

    /// <summary>True once the match is decided and its deciding throw is kept.</summary>
    public bool HasReplay => !double.IsPositiveInfinity(_stopAt) && _count > 0;

    /// <summary>The match time (unscaled) of the frame on screen during the replay.</summary>
    public double ShownTime => IsPlaying ? _frames[Slot(_shown)].Time : double.NaN;

    /// <summary>The match times the replay runs between.</summary>
    public (double From, double To) Span => _count == 0 ? (double.NaN, double.NaN) : (_frames[Slot(_first)].Time, _frames[Slot(_last)].Time);

    /// <summary>Sprites painted in the frame on screen.</summary>
    public int ShownSprites => IsPlaying ? _frames[Slot(_shown)].Count : 0;

    protected override void Awake()
    {
        instance = this;
        _painter = GameObject.AddComponent(new Painter(this) { SortingOrder = int.MaxValue, Enabled = false });
    }

    protected override void OnDestroy()
    {
        if (IsPlaying) Time.TimeScale = _timeScale; // the time scale outlives the scene
        if (instance == this) instance = null;
    }

    /// <summary>A fighter's throw left its hand.</summary>
    public void MarkThrow(int playerID)
    {
        if ((uint)playerID < (uint)_lastThrow.Length) _lastThrow[playerID] = Time.UnscaledTime;
    }

    /// <summary>The match is decided by <paramref name="winnerID"/>'s last throw: the ring keeps a moment more, then stops.</summary>
    public void MatchDecided(int winnerID)
    {
        if (HasReplay) return;
        _stopAt = Time.UnscaledTime + FollowThrough;
        _releaseAt = (uint)winnerID < (uint)_lastThrow.Length ? _lastThrow[winnerID] : double.NaN;
    }

    /// <summary>Plays the deciding throw again; REPLAY and its key call this.</summary>
    public void Play()
    {
        if (IsPlaying || !HasReplay) return;
        _stopAt = Math.Min(_stopAt, Time.UnscaledTime);
        _last = _count - 1;
        var from = double.IsNaN(_releaseAt) ? double.NegativeInfinity : _releaseAt - LeadIn;
        _first = 0;
        while (_first < _last && _frames[Slot(_first)].Time < from) _first++;
        _shown = _first;
        _clock = 0;
        _startedThisFrame = true;
        IsPlaying = true;

        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        if (Engine.Rendering.MainCamera is { } camera)
        {
            _cameraPosition = camera.Transform.Position;
            _cameraSize = camera.OrthographicSize;
            _cameraShake = camera.ShakeOffset;
        }
        _endScreenWasShown = endScreen is { ActiveSelf: true };
        endScreen?.SetActive(false);
        caption?.SetActive(true);
        _painter!.Enabled = true;
        ShowFrame();
    }

    /// <summary>Back to the end screen as it was.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _painter!.Enabled = false;
        caption?.SetActive(false);
        if (_endScreenWasShown) endScreen?.SetActive(true);
        Time.TimeScale = _timeScale;
        if (Engine.Rendering.MainCamera is { } camera)
        {
            camera.Transform.Position = _cameraPosition;
            camera.OrthographicSize = _cameraSize;
            camera.ShakeOffset = _cameraShake;
        }
    }

    protected override void LateUpdate()
    {
        if (IsPlaying)
        {
            Advance();
            return;
        }
        if (Time.UnscaledTime <= _stopAt) Capture();
    }

    private void Advance()
    {
        var input = Engine.Input;
        if (!_startedThisFrame && (input.PointerDown || AnyKeyPressed(input)))
        {
            Stop();
            return;
        }
        _startedThisFrame = false;
        _clock += Time.UnscaledDeltaTime * SlowMotion;
        var at = _frames[Slot(_first)].Time + _clock;
        while (_shown < _last && _frames[Slot(_shown + 1)].Time <= at) _shown++;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (Engine.Rendering.MainCamera is not { } camera) return;
        ref readonly var frame = ref _frames[Slot(_shown)];
        camera.Transform.Position = frame.CameraPosition;
        camera.OrthographicSize = frame.CameraSize;
        camera.ShakeOffset = frame.CameraShake;
    }

    private static bool AnyKeyPressed(InputSystem input)
    {
        foreach (var key in AnyKey)
        {
            if (input.KeyPressed(key)) return true;
        }
        return false;
    }

    private void Capture()
    {
        _newest = (_newest + 1) % MaxFrames;
        _count = Math.Min(_count + 1, MaxFrames);
        ref var frame = ref _frames[_newest];
        frame.Time = Time.UnscaledTime;
        if (Engine.Rendering.MainCamera is { } camera)
        {
            frame.CameraPosition = camera.Transform.Position;
            frame.CameraSize = camera.OrthographicSize;
            frame.CameraShake = camera.ShakeOffset;
        }
        var first = _newest * MaxShots;
        var n = 0;
        var scene = Engine.ActiveScene;
        var renderers = Engine.Rendering.Renderers;
        for (var i = 0; i < renderers.Count && n < MaxShots; i++)
        {
            var r = renderers[i];
            if (r == _painter || !r.IsActiveAndEnabled || r.GameObject.Scene != scene) continue;
            ref var shot = ref _shots[first + n];
            switch (r)
            {
                case SpriteRenderer { Sprite: { } sprite } s:
                    var m = s.Transform.LocalToWorld;
                    if (s.FlipX) m = MirrorX * m;
                    if (s.FlipY) m = MirrorY * m;
                    shot = new Shot(sprite, m, s.Color, default);
                    n++;
                    break;
                case ScreenGradient sky:
                    shot = new Shot(null, default, sky.Top * sky.Color, sky.Bottom * sky.Color);
                    n++;
                    break;
            }
        }
        frame.Count = n;
    }

    // Ring ordinal (0 the oldest kept frame) to array slot.
    private int Slot(int ordinal) => (_newest - _count + 1 + ordinal + MaxFrames) % MaxFrames;

    private void Paint(RenderContext context)
    {
        var slot = Slot(_shown);
        var count = _frames[slot].Count;
        var g = context.Graphics;
        for (var i = 0; i < count; i++)
        {
            ref readonly var shot = ref _shots[slot * MaxShots + i];
            if (shot.Sprite is { } sprite) sprite.Draw(g, shot.Matrix * context.WorldToScreen, shot.Color);
            else g.FillVerticalGradient(Vector2.Zero, new Vector2(g.Width, g.Height), shot.Color, shot.Bottom);
        }
    }

    /// <summary>One thing the world drew: a sprite where it stood, or (no sprite) the sky's gradient.</summary>
    private readonly record struct Shot(Sprite? Sprite, Matrix3x2 Matrix, Color Color, Color Bottom);

    private struct Frame
    {
        public double Time;
        public int Count;
        public Vector2 CameraPosition;
        public float CameraSize;
        public Vector2 CameraShake;
    }

    /// <summary>Paints the replay's frame over everything the frozen world draws.</summary>
    private sealed class Painter(KillCam owner) : Renderer
    {
        protected override void Draw(RenderContext context) => owner.Paint(context);
    }
}
