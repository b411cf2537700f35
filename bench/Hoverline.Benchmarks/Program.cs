using BenchmarkDotNet.Running;

namespace Hoverline.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Hoverline.Benchmarks -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
