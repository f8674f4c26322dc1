namespace Ramparto.Platform.Rendering;

/// <summary>The kinds of picture file a decoder reads.</summary>
public enum ImageFormat
{
    Png,
    Jpeg,
}

/// <summary>
/// A backend's picture decoder. <see cref="Texture2D.Decode"/> recognises the file and checks the size its
/// header declares before it asks, so a decoder only turns acceptable bytes into pixels.
/// </summary>
/// <remarks>Decoding works without a window or GPU, so headless runs are given a decoder too.</remarks>
public interface IImageDecoder
{
    /// <summary>The picture in <paramref name="encoded"/>; null when the data are damaged.</summary>
    Texture2D? Decode(ReadOnlySpan<byte> encoded, ImageFormat format);
}
