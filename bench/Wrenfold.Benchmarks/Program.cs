using BenchmarkDotNet.Running;
using Wrenfold.Benchmarks.Audio;

// Run all: dotnet run -c Release --project bench/Wrenfold.Benchmarks -- --filter '*'
// Write the sounds to WAV files: dotnet run -c Release --project bench/Wrenfold.Benchmarks -- --write-sounds DIR
if (args is ["--write-sounds", var directory])
{
    SoundFiles.Write(directory);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
