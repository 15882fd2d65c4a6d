// Writes ever larger values to "counter"; every tenth write it flushes and then prints the value,
// so whoever kills this process knows the printed value must have survived. The writes between
// flushes go out through the background writer as they come, coalesced or not.
using Klono.Platform;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Klono.PrefsWriter <folder>");
    return 2;
}

var log = new EngineLog { Sink = line => Console.Error.WriteLine(line) };
var store = PreferenceStore.Open(args[0], log);
// A few kilobytes of other data so a write spans more than one disk page.
store.SetString("filler", new string('x', 8000));

for (int value = store.GetInt("counter") + 1; ; value++)
{
    store.SetInt("counter", value);
    if (value % 10 != 0) continue;
    store.Flush();
    Console.Out.WriteLine(value);
    Console.Out.Flush();
}
