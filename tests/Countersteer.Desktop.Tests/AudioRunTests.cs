using Countersteer.Desktop;
using Countersteer.Engine;

namespace Countersteer.Desktop.Tests;

/// <summary>The desktop's sound out on a machine without a sound device, as a player would start it.</summary>
public class AudioRunTests
{
    [Fact]
    public void A_headless_run_says_once_that_there_is_no_device_plays_on_and_records_what_it_mixed()
    {
        var dir = Directory.CreateTempSubdirectory("cs-audio-run").FullName;
        string wav = Path.Combine(dir, "menu.wav"), data = Path.Combine(dir, "data");
        var log = new List<LogEntry>();
        void Keep(LogEntry e) { lock (log) log.Add(e); }
        Log.Written += Keep;
        try
        {
            Assert.Equal(0, DesktopHost.Run(["--headless", "--scene", "1", "--frames", "90", "--fixed-dt", "0.0166667", "--record-audio", wav, "--data-dir", data]));
        }
        finally
        {
            Log.Written -= Keep;
        }
        Assert.Single(log, e => e.Level == LogLevel.Info && e.Message.StartsWith("Audio: no sound device"));
        // Only the sound's own lines: the local services may warn when another program holds their ports.
        Assert.DoesNotContain(log, e => e.Level != LogLevel.Info && e.Message.StartsWith("Audio", StringComparison.Ordinal));
        var (rate, channels, samples) = WavReader.Read(wav);
        Assert.Equal((44100, 2), (rate, channels));
        Assert.InRange(samples.Length / 2, 44100 * 1.45, 44100 * 1.55);
        // The garage: music and the shown car idling.
        Assert.True(samples.Max(MathF.Abs) > 0.02f, "the menu is heard");

        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, DesktopHost.Run(["--headless", "--frames", "1", "--record-audio", Path.Combine(dir, "no", "such", "x.wav"), "--data-dir", data]));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains("countersteer: option --record-audio: folder", err.ToString());
    }
}
