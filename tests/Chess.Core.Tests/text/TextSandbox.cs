/*
 * Redirects the process-wide text settings to a fresh temporary folder and an in-memory log for
 * one test. The constructor switches them and Dispose puts the folder and log sink back, so an
 * instance belongs in a using statement.
 */
namespace Chess.Core.Tests.Text;

/// <summary>A fresh data folder and a clean translation state for one test (in the <see cref="Collections.Language"/> collection).</summary>
public sealed class TextSandbox : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("ladder-text-").FullName;
    public List<string> Log { get; } = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the sink below are captured
    /// before being replaced.
    /// </summary>
    readonly string oldData = Chess.Core.Text.FileIO.DataFolder;
    readonly Action<Chess.Core.Text.TextLogLevel, string> oldSink = Chess.Core.Text.TextLog.Sink;

    public TextSandbox(string language = "English")
    {
        Chess.Core.Text.FileIO.DataFolder = Dir;
        Chess.Core.Text.TextLog.Sink = (_, line) => { lock (Log) Log.Add(line); };
        Chess.Core.Text.csText.ClearBabel();
        Chess.Core.Text.csLocale.strForceLanguage = language;
        Chess.Core.Text.csLocale.OnChange();
    }

    public void Dispose()
    {
        Chess.Core.Text.csText.ClearBabel();
        Chess.Core.Text.csLocale.strForceLanguage = "";
        Chess.Core.Text.csLocale.OnChange();
        Chess.Core.Text.FileIO.DataFolder = oldData;
        Chess.Core.Text.TextLog.Sink = oldSink;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
