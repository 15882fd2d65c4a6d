using Klono.Cloud;

// `klono-cloud` serves; `klono-cloud versions ACCOUNT` and `klono-cloud restore ACCOUNT VERSION` are the operator's.
if (args.Length > 0 && OperatorCommands.Names.Contains(args[0]))
    return await OperatorCommands.RunAsync(args);

var app = CloudServer.Build(args);
await CloudServer.PrepareAsync(app);
await app.StartAsync();
foreach (var address in CloudServer.Addresses(app))
    Console.WriteLine($"klono-cloud listening on {address}");
await app.WaitForShutdownAsync();
return 0;
