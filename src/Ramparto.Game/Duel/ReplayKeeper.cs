using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Replays;

namespace Ramparto.Duel;

/// <summary>
/// Keeps each finished recording of a match as a file in the data directory's replay folder, named by
/// date, opponent and result, and only the newest <see cref="KeptReplays"/> of them. A folder that cannot
/// be written costs one warning; the match plays on.
/// </summary>
public sealed class ReplayKeeper : Component
{
    public const string FolderName = "replays";
    public const int KeptReplays = 20;
    private const int MaxNameLength = 24;

    /// <summary>The file the last recording went to; null while none was written.</summary>
    public string? LastSaved { get; private set; }

    public static string FolderOf(Engine engine) => Path.Combine(engine.Device.PersistentDataPath, FolderName);

    /// <summary>The newest replay in <paramref name="folder"/>, or null when there is none.</summary>
    public static string? Latest(string folder) =>
        Directory.Exists(folder)
            ? new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension)
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .FirstOrDefault()?.FullName
            : null;

    protected override void Awake() => Engine.Recorder.Finished += Keep;

    protected override void OnDestroy() => Engine.Recorder.Finished -= Keep;

    private void Keep(Recording recording)
    {
        var folder = FolderOf(Engine);
        try
        {
            Directory.CreateDirectory(folder);
            var path = FreePath(folder, FileName());
            ReplayFile.Save(path, recording);
            LastSaved = path;
            Log.LogInformation("Replay kept in {Path}", path);
            Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The match's replay was not kept in {Folder}: {Reason}", folder, e.Message);
        }
    }

    private static string FileName()
    {
        var flow = GameplayController.instance;
        var roster = PlayerController.instance;
        var opponent = roster?.players.Find(p => p != roster.myPlayer)?.properties?.name ?? "opponent";
        var result = flow switch
        {
            { state: GameplayStates.Win } => "won",
            { state: GameplayStates.Lose } => "lost",
            { IsAbandoned: true } => "abandoned",
            _ => "unfinished",
        };
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        return $"{stamp}_vs-{Safe(opponent)}_{result}";
    }

    /// <summary>A name any file system takes: letters and digits of the opponent's name, the rest as dashes.</summary>
    private static string Safe(string name)
    {
        var text = new StringBuilder();
        foreach (var c in name)
        {
            if (text.Length == MaxNameLength) break;
            text.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        }
        var safe = text.ToString().Trim('-');
        return safe.Length > 0 ? safe : "opponent";
    }

    private static string FreePath(string folder, string name)
    {
        var path = Path.Combine(folder, name + ReplayFile.Extension);
        for (var i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{name}-{i}{ReplayFile.Extension}");
        return path;
    }

    private static void Prune(string folder)
    {
        var old = new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(KeptReplays);
        foreach (var file in old) file.Delete();
    }
}
