using BenchmarkDotNet.Running;

namespace Bench;

// Run with: dotnet run -c Release --project bench/Bench -- --filter '*ClassName*'
public static class BenchProgram
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
