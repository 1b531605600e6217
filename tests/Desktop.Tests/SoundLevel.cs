using System.Diagnostics;
using System.Text.Json;
using ShatterAlley.Game.Content;

namespace ShatterAlley.Desktop.Tests;

/// <summary>A private PulseAudio server whose only output is a null sink, and a recording of what that
/// sink receives (its monitor, 44.1 kHz mono, 16-bit).</summary>
internal sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;

    private Process? _recorder;
    private string? _recording;

    private SoundServer(string runtimeDir) => RuntimeDir = runtimeDir;

    /// <summary>XDG_RUNTIME_DIR of the server: a game started with it finds the server there.</summary>
    public string RuntimeDir { get; }

    /// <summary>Why no server can be started here, or null when pulseaudio and parec are installed.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "pulseaudio", "parec", "pactl" })
            if (!Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
                return $"{tool} is not installed (scripts/install-test-deps.sh installs pulseaudio and pulseaudio-utils)";
        return null;
    }

    public static SoundServer Start(string dir)
    {
        var runtime = Path.Combine(dir, "pulse-runtime");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var server = new SoundServer(runtime);
        var (code, _, err) = server.Tool("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=rec", "--load=module-native-protocol-unix",
            $"--log-target=file:{Path.Combine(runtime, "pa.log")}");
        if (code != 0) throw new InvalidOperationException($"pulseaudio did not start ({code}): {err}");
        // ready once it answers
        for (var i = 0; i < 50; i++)
        {
            if (server.Tool("pactl", "info").Code == 0) return server;
            Thread.Sleep(100);
        }
        server.Dispose();
        throw new InvalidOperationException("pulseaudio started but does not answer");
    }

    private (int Code, string Out, string Err) Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment.Remove("PULSE_SERVER");
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); return (-1, "", $"{program} hung"); }
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    public void StartRecording(string path)
    {
        _recording = path;
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "rec.monitor", $"--rate={Rate}", "--channels=1", "--format=s16le", "--raw", path }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        _recorder = Process.Start(psi)!;
        // parec writes nothing until the stream is up
        Thread.Sleep(400);
    }

    /// <summary>Stops the recording and returns its samples, full scale 1.</summary>
    public float[] StopRecording()
    {
        if (_recorder == null || _recording == null) return [];
        Thread.Sleep(300);
        if (!_recorder.HasExited) { _recorder.Kill(); _recorder.WaitForExit(5000); }
        _recorder.Dispose();
        _recorder = null;
        var bytes = File.ReadAllBytes(_recording);
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        return samples;
    }

    public void Dispose()
    {
        if (_recorder is { HasExited: false }) _recorder.Kill();
        _recorder?.Dispose();
        Tool("pulseaudio", "--kill");
    }
}

/// <summary>Measures how loud the game's clips arrived in a recording.</summary>
internal static class SoundLevel
{
    /// <summary>Root mean square of each window, full scale 1.</summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    /// <summary>The loudest 100 ms of the recording, in dBFS.</summary>
    public static double PeakWindowDbfs(float[] rec)
    {
        var w = SoundServer.Rate / 10;
        double best = 0;
        for (var i = 0; i + w <= rec.Length; i += w / 2) best = Math.Max(best, Rms(rec.AsSpan(i, w)));
        return Db(best);
    }

    /// <summary>Seconds into the recording of the first audible 10 ms (RMS above 0.003), or null.</summary>
    public static double? FirstAudible(float[] rec)
    {
        var w = SoundServer.Rate / 100;
        for (var i = 0; i + w <= rec.Length; i += w)
            if (Rms(rec.AsSpan(i, w)) > 0.003) return i / (double)SoundServer.Rate;
        return null;
    }

    /// <summary>The level at which a clip arrived, as a gain on the clip's own samples: the recording is
    /// projected onto the clip at the offset near <paramref name="at"/> (seconds into the recording) where
    /// the two match best. Other sounds playing at the time do not match the clip and add little.</summary>
    public static (double Gain, double Match) ClipGain(float[] rec, double at, float[] clip, double search = 0.12, double length = 0.35)
    {
        var (g, m, _) = ClipGainAt(rec, at, clip, search, length);
        return (g, m);
    }

    /// <summary>The sounds of a game report: clip names at their times, in order.</summary>
    public static List<(double T, string Clip)> ReportSounds(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        return doc.RootElement.GetProperty("sounds").EnumerateArray()
            .Select(s => (s.GetProperty("t").GetDouble(), s.GetProperty("clip").GetString()!)).ToList();
    }

    /// <summary>The gain of every break of a run (bottle and jar breaks), each found near where the report's
    /// clock puts it. The report's clock falls behind the wall clock in a slow frame (a frame counts 0.25 s
    /// at most) and the first sounds may start late while the sound server's stream opens, so the first
    /// break is looked for widely and each later one around the place the one before it was found. The music
    /// playing under the breaks does not match them: it lowers the match, not the gain.</summary>
    public static List<(string Clip, double Gain, double Match)> BreakGains(float[] rec, string reportPath)
    {
        var sounds = ReportSounds(reportPath);
        var result = new List<(string, double, double)>();
        if (sounds.Count == 0) return result;
        var shift = (FirstAudible(rec) ?? 0) - sounds[0].T;
        var search = 3.0;
        foreach (var (t, clip) in sounds)
        {
            if (!clip.Contains("_break_", StringComparison.Ordinal)) continue;
            if (Sounds.Find(clip)?.Samples is not { } samples) continue;
            var (g, m, found) = ClipGainAt(rec, t + shift, samples, search);
            if (m > 0.4)
            {
                shift = found - t;
                search = 0.5;
            }
            result.Add((clip, g, m));
        }
        return result;
    }

    /// <summary><see cref="ClipGain"/>, with the recording time where the clip matched best. The match at
    /// every offset comes from one cross-correlation by FFT; the recording's energy under the clip from
    /// running sums.</summary>
    public static (double Gain, double Match, double At) ClipGainAt(float[] rec, double at, float[] clip, double search = 0.12, double length = 0.35)
    {
        var n = Math.Min(clip.Length, (int)(length * SoundServer.Rate));
        double cc = 0;
        for (var i = 0; i < n; i++) cc += clip[i] * clip[i];
        var from = Math.Max(0, (int)((at - search) * SoundServer.Rate));
        var to = Math.Min(rec.Length - n, (int)((at + search) * SoundServer.Rate));
        if (cc <= 0 || to < from) return (0, 0, at);
        var span = to - from + n;
        var size = 1;
        while (size < span + n) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        var cre = new double[size];
        var cim = new double[size];
        for (var i = 0; i < span; i++) re[i] = rec[from + i];
        for (var i = 0; i < n; i++) cre[i] = clip[i];
        Fft(re, im, false);
        Fft(cre, cim, false);
        for (var i = 0; i < size; i++)
        {
            // recording times the clip's conjugate: correlation at each lag
            var r = re[i] * cre[i] + im[i] * cim[i];
            var j = im[i] * cre[i] - re[i] * cim[i];
            re[i] = r;
            im[i] = j;
        }
        Fft(re, im, true);
        var energy = new double[span + 1];
        for (var i = 0; i < span; i++) energy[i + 1] = energy[i] + (double)rec[from + i] * rec[from + i];
        double bestMatch = -1, bestGain = 0;
        var bestAt = at;
        for (var o = 0; o + n <= span; o++)
        {
            var rr = energy[o + n] - energy[o];
            if (rr <= 1e-9) continue;
            var rc = re[o] / size;
            var match = rc / Math.Sqrt(rr * cc);
            if (match > bestMatch)
            {
                bestMatch = match;
                bestGain = rc / cc;
                bestAt = (from + o) / (double)SoundServer.Rate;
            }
        }
        return (bestGain, bestMatch, bestAt);
    }

    /// <summary>In-place radix-2 FFT; the inverse is left unscaled.</summary>
    private static void Fft(double[] re, double[] im, bool inverse)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wr = Math.Cos(ang);
            var wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = i + k;
                    var b = a + len / 2;
                    var xr = re[b] * cr - im[b] * ci;
                    var xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                    var t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }

}
