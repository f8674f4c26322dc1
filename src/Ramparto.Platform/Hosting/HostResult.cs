namespace Ramparto.Platform.Hosting;

public enum HostEndReason
{
    FrameLimit,
    QuitRequested,
    WindowClosed,
}

/// <summary>How a run ended and how many frames it ran.</summary>
public sealed record HostResult(int Frames, HostEndReason Reason);
