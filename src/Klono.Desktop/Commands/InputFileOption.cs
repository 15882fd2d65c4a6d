using Klono.Platform;

namespace Klono.Desktop.Commands;

/// <summary>The input file `play` and `shot` take with --input: read whole, every fault written as the command's own.</summary>
internal static class InputFileOption
{
    /// <summary>The input file, if one is named; false (its faults written) when it does not read.</summary>
    public static bool TryLoad(CommandRun run, string? file, out InputScript? input)
    {
        input = null;
        if (file is null) return true;
        try
        {
            input = InputScript.Load(file);
            return true;
        }
        catch (InputScriptException e)
        {
            run.FailEach(e.Errors);
            return false;
        }
    }

    /// <summary>Puts the save the input file starts from in the store; false (the fault written) when the store has one already.</summary>
    public static bool TryPutStartSave(CommandRun run, InputScript? input, PreferenceStore prefs, string dataDir)
    {
        try
        {
            input?.PutStartSave(prefs, dataDir);
            return true;
        }
        catch (InputScriptException e)
        {
            run.FailEach(e.Errors);
            return false;
        }
    }
}
