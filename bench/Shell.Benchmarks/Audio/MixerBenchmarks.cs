using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Audio;

namespace Shell.Benchmarks.Audio;

/// <summary>
/// 64 looping voices (mono and stereo clips at 22.05, 44.1 and 48 kHz, several pitches, pans, a quarter of them
/// spatial and moving past the listener) mixed into one second of 48 kHz stereo, as sixty frame-sized blocks;
/// the same second advanced without output (no sound device); and one block alone, whose allocation is that of one
/// mix call.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RealTimeConfig))]
public class MixerBenchmarks
{
    public const int Voices = 64;
    private const int BlockFrames = AudioMixer.SampleRate / 60;

    private readonly float[] m_Block = new float[BlockFrames * AudioMixer.Channels];
    private readonly List<AudioSource> m_Spatial = [];
    private AudioMixer m_Mixer = null!;
    private int m_Tick;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        new SceneObject("Listener").AddComponent<SoundListener>();
        int[] rates = [22050, 44100, 48000];
        for (var i = 0; i < Voices; i++)
        {
            var rate = rates[i % rates.Length];
            var channels = 1 + (i % 2);
            var frames = rate * (1 + (i % 3));
            var samples = new float[frames * channels];
            for (var s = 0; s < samples.Length; s++)
            {
                samples[s] = 0.1f * MathF.Sin(s * (0.01f + (i * 0.001f)));
            }

            var source = new SceneObject("Voice " + i).AddComponent<AudioSource>();
            source.Clip = SoundData.Create("voice " + i, samples, channels, rate);
            source.Loop = true;
            source.Pitch = 0.5f + (i % 5 * 0.25f);
            source.PanStereo = (i % 9 / 4f) - 1;
            if (i % 4 == 0)
            {
                source.SpatialBlend = 1;
                source.MaxDistance = 100;
                source.Transform.Position = new Vector3(i - 32, 0, 5);
                m_Spatial.Add(source);
            }

            source.Play();
        }

        m_Mixer = AudioSystem.Mixer;
        // Warm: the first blocks size the mixer's lists and let the JIT settle.
        for (var i = 0; i < 120; i++)
        {
            Block();
        }
    }

    [Benchmark(Description = "Mix 1 s of 64 voices (60 blocks)")]
    public void MixOneSecond()
    {
        for (var i = 0; i < 60; i++)
        {
            Block();
        }
    }

    [Benchmark(Description = "Advance 1 s of 64 voices, no device")]
    public void AdvanceOneSecond()
    {
        for (var i = 0; i < 60; i++)
        {
            Move();
            m_Mixer.Advance(BlockFrames);
        }
    }

    [Benchmark(Description = "Mix one 800-frame block")]
    public void MixOneBlock() => Block();

    private void Block()
    {
        Move();
        m_Mixer.Render(m_Block);
    }

    /// <summary>The spatial voices move a little each block, as they would between frames, so Doppler and panning change.</summary>
    private void Move()
    {
        var offset = MathF.Sin(m_Tick++ * 0.05f) * 0.2f;
        foreach (var source in m_Spatial)
        {
            source.Transform.Position += new Vector3(offset, 0, 0);
        }
    }

    /// <summary>Adds the share of the real-time budget a benchmark of one second of audio takes.</summary>
    private sealed class RealTimeConfig : ManualConfig
    {
        public RealTimeConfig() => AddColumn(new RealTimeShareColumn());
    }

    private sealed class RealTimeShareColumn : IColumn
    {
        public string Id => nameof(RealTimeShareColumn);

        public string ColumnName => "Of real time";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Mean time as a share of the audio's own duration (1 s, or 1/60 s for one block)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            if (mean == null)
            {
                return "-";
            }

            var budgetNs = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(MixOneBlock) ? 1e9 / 60 : 1e9;
            return (mean.Value / budgetNs).ToString("P3", System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
