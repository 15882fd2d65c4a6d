using BenchmarkDotNet.Running;

namespace Klono.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Klono.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
