using BenchmarkDotNet.Running;

namespace Hoverline.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Hoverline.Benchmarks -- --filter '*Frame*'
    // dotnet run -c Release --project bench/Hoverline.Benchmarks -- report
    public static int Main(string[] args)
    {
        if (args is ["report"]) return PerformanceReport.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
