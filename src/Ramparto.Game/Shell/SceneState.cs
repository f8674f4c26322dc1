namespace Ramparto.Shell;

/// <summary>States of the start-up controller's scene-switch machine.</summary>
public enum SceneState
{
    Reset = 0,
    Preload = 1,
    Load = 2,
    Unload = 3,
    Postload = 4,
    Ready = 5,
    Run = 6,
    Count = 7,
}

public delegate void UpdateDelegate();
