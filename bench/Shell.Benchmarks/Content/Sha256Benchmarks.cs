/*
 * Hashes a buffer that setup fills once, reusing one hash object and one digest array across
 * calls.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Shell.Benchmarks.Content;

/// <summary>The verification cost: SHA-256 of 1 MiB fed in 64 KiB pieces, as downloads feed it.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class Sha256Benchmarks
{
    private readonly byte[] m_MiB = new byte[1024 * 1024];
    private readonly IncrementalHash m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] m_Digest = new byte[32];

    [GlobalSetup]
    public void Setup() => new Random(3).NextBytes(m_MiB);

    [Benchmark]
    public int Sha256OfOneMiB()
    {
        // 1 MiB is exactly 16 pieces, so the fixed length never overruns the array.
        for (var offset = 0; offset < m_MiB.Length; offset += 64 * 1024)
        {
            m_Hash.AppendData(m_MiB, offset, 64 * 1024);
        }

        // Returns 32, the bytes written; the reset lets the next call start a new hash.
        return m_Hash.GetHashAndReset(m_Digest);
    }
}
