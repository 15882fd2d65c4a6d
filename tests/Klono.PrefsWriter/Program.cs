// Writes ever larger values to "counter" and prints each one only after SetInt has returned,
// so whoever kills this process knows the printed value must have survived.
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
    Console.Out.WriteLine(value);
    Console.Out.Flush();
}
