using Lifeline.Desktop;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests;

/// <summary>The <c>lifeline</c> command run in process, with what it writes to standard output and error.</summary>
public static class LifelineCommand
{
    public static (int code, string output, string errors) Run(params string[] args)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var output = new StringWriter(); var errors = new StringWriter();
        Console.SetOut(output); Console.SetError(errors);
        try { return (Program.Main(args), output.ToString(), errors.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); EngineLog.ToConsole = false; }
    }

    /// <summary>A script file of the test run holding <paramref name="text"/>.</summary>
    public static string Script(string text)
    {
        var path = TestFolders.NewFile("script.txt");
        File.WriteAllText(path, text);
        return path;
    }
}
