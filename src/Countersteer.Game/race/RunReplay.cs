using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Countersteer.Engine;
using Countersteer.Game.Common;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>What the player's car was given in one frame: the actions after the action map, as the car received them.</summary>
public readonly record struct ReplayInputs(
    float Gas, float Brake, float Steer, float Handbrake, float Boost, float Smoke, bool DigitalSteer, VehicleMode Mode)
{
    public static ReplayInputs Of(CarController car) => new(car.gasInput, car.brakeInput, car.steerInput, car.handbrakeInput,
        car.boostInput, car.smokeInput, car.digitalSteer, car.vehicleMode);

    public void ApplyTo(CarController car)
    {
        car.gasInput = Gas;
        car.brakeInput = Brake;
        car.steerInput = Steer;
        car.handbrakeInput = Handbrake;
        car.boostInput = Boost;
        car.smokeInput = Smoke;
        car.digitalSteer = DigitalSteer;
        car.vehicleMode = Mode;
    }
}

/// <summary>One recorded frame: its real length, the time scale it ran at and the player's inputs in it.</summary>
public readonly record struct ReplayFrame(float Real, float TimeScale, ReplayInputs Inputs);

/// <summary>What a run ended with, as a replay must repeat it: every lap's time, the place and the coins.</summary>
public sealed record ReplayOutcome(float[] Laps, int Place, int DriftCoins, int Coins)
{
    public bool SameAs(ReplayOutcome o) =>
        Place == o.Place && DriftCoins == o.DriftCoins && Coins == o.Coins && Laps.AsSpan().SequenceEqual(o.Laps);

    /// <summary>One line: lap times, place and coins (seconds also exact, for checks from outside).</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"laps {string.Join(" ", Laps.Select(TimeFormat.FormatSeconds))} ({string.Join(" ", Laps.Select(l => l.ToString("R", CultureInfo.InvariantCulture)))} s); place {Place}; drift coins {DriftCoins}; coins {Coins}");
}

/// <summary>
/// A finished Drift or Race run kept as what it needs to run again: the game version, mode, level and car, the
/// stored keys the level reads (the car's look and upgrades among them), the seed and clocks at the level's
/// start, then every frame's length, time scale and the player's inputs; with the outcome it ended with. Stored
/// behind a header, deflated, and followed by a SHA-256 of everything before it.
/// </summary>
public sealed class RunReplay
{
    public const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "CSRP"u8;
    /// <summary>Far more than the longest run needs at 60 frames a second; a larger count is a damaged file.</summary>
    const int MaxFrames = 1_000_000;

    /// <summary>The version of the game that is running: replays from another one do not play.</summary>
    public static string GameVersion { get; } =
        typeof(RunReplay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public string version = GameVersion;
    public GameMode mode;
    public int scene;
    public int car;
    public bool autopilot;
    public int seed;
    public GameLoop.ClockState clock;
    /// <summary>The stored keys the level read, as a save file.</summary>
    public byte[] settings = [];
    public DateTime recordedUtc;
    public ReplayOutcome outcome = new([], 0, 0, 0);
    public List<ReplayFrame> frames = new();

    /// <summary>Seconds of real time the recorded frames span.</summary>
    public double Duration => frames.Sum(f => (double)f.Real);

    public byte[] Encode()
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)mode);
            w.Write(scene);
            w.Write(car);
            w.Write(autopilot);
            w.Write(seed);
            w.Write(recordedUtc.Ticks);
            w.Write(clock.GameTime); w.Write(clock.FixedClock); w.Write(clock.LevelStart); w.Write(clock.Accumulator);
            w.Write(clock.FrameCount); w.Write(clock.SmoothDeltaTime); w.Write(clock.TimeScale); w.Write(clock.FrameDelta); w.Write(clock.UnscaledDelta);
            w.Write(settings.Length);
            w.Write(settings);
            w.Write(outcome.Laps.Length);
            foreach (var l in outcome.Laps) w.Write(l);
            w.Write(outcome.Place); w.Write(outcome.DriftCoins); w.Write(outcome.Coins);
            w.Write(frames.Count);
            // Each value as it stands when it changed, else nothing: one mask byte per frame says which follow.
            var last = new ReplayFrame(float.NaN, float.NaN, default);
            foreach (var f in frames)
            {
                WriteFrame(w, f, last);
                last = f;
            }
        }
        var payload = body.ToArray();
        var ver = Encoding.UTF8.GetBytes(version);
        int header = 4 + 1 + 2 + ver.Length;
        var bytes = new byte[header + payload.Length + SHA256.HashSizeInBytes];
        var h = bytes.AsSpan();
        Magic.CopyTo(h);
        h[4] = FormatVersion;
        BinaryPrimitives.WriteUInt16LittleEndian(h[5..], (ushort)ver.Length);
        ver.CopyTo(h[7..]);
        payload.CopyTo(h[header..]);
        SHA256.HashData(h[..(header + payload.Length)], h[(header + payload.Length)..]);
        return bytes;
    }

    static void WriteFrame(BinaryWriter w, in ReplayFrame f, in ReplayFrame last)
    {
        var i = f.Inputs;
        var p = last.Inputs;
        Span<float> now = [f.Real, f.TimeScale, i.Gas, i.Brake, i.Steer, i.Handbrake, i.Boost, i.Smoke];
        Span<float> was = [last.Real, last.TimeScale, p.Gas, p.Brake, p.Steer, p.Handbrake, p.Boost, p.Smoke];
        int mask = 0;
        for (int k = 0; k < 8; k++)
            if (BitConverter.SingleToInt32Bits(now[k]) != BitConverter.SingleToInt32Bits(was[k])) mask |= 1 << k;
        bool flagsChanged = i.DigitalSteer != p.DigitalSteer || i.Mode != p.Mode || float.IsNaN(last.Real);
        w.Write((byte)mask);
        w.Write(flagsChanged ? (byte)(0x80 | (i.DigitalSteer ? 0x40 : 0) | (byte)i.Mode) : (byte)0);
        for (int k = 0; k < 8; k++)
            if ((mask & (1 << k)) != 0) w.Write(now[k]);
    }

    /// <summary>The replay in <paramref name="bytes"/>, or null with <paramref name="why"/> naming what is wrong.</summary>
    public static RunReplay? Decode(ReadOnlySpan<byte> bytes, out string? why)
    {
        why = null;
        if (bytes.Length < 7 + SHA256.HashSizeInBytes || !bytes[..4].SequenceEqual(Magic)) return Fail("not a replay file", out why);
        if (bytes[4] != FormatVersion) return Fail($"replay format {bytes[4]}, this game reads {FormatVersion}", out why);
        int verLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[5..]);
        int header = 7 + verLength;
        int end = bytes.Length - SHA256.HashSizeInBytes;
        if (header > end) return Fail("shorter than its header", out why);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..end], hash);
        if (!hash.SequenceEqual(bytes[end..])) return Fail("damaged (check sum differs)", out why);
        var r = new RunReplay { version = Encoding.UTF8.GetString(bytes[7..header]) };
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes[header..end].ToArray()), CompressionMode.Decompress);
            using var rd = new BinaryReader(z, Encoding.UTF8);
            r.mode = (GameMode)rd.ReadByte();
            r.scene = rd.ReadInt32();
            r.car = rd.ReadInt32();
            r.autopilot = rd.ReadBoolean();
            r.seed = rd.ReadInt32();
            long ticks = rd.ReadInt64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return Fail("recording time out of range", out why);
            r.recordedUtc = new DateTime(ticks, DateTimeKind.Utc);
            r.clock = new GameLoop.ClockState(rd.ReadDouble(), rd.ReadDouble(), rd.ReadDouble(), rd.ReadDouble(),
                rd.ReadInt32(), rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle(), rd.ReadSingle());
            int settingsLength = rd.ReadInt32();
            if (settingsLength is < 0 or > 1 << 20) return Fail("settings out of range", out why);
            r.settings = rd.ReadBytes(settingsLength);
            int laps = rd.ReadInt32();
            if (laps is < 0 or > 1000) return Fail("lap count out of range", out why);
            var lapTimes = new float[laps];
            for (int i = 0; i < laps; i++) lapTimes[i] = rd.ReadSingle();
            r.outcome = new ReplayOutcome(lapTimes, rd.ReadInt32(), rd.ReadInt32(), rd.ReadInt32());
            int count = rd.ReadInt32();
            if (count is < 0 or > MaxFrames) return Fail("frame count out of range", out why);
            r.frames = new List<ReplayFrame>(Math.Min(count, 1 << 16));
            var last = new ReplayFrame(float.NaN, float.NaN, default);
            for (int n = 0; n < count; n++)
            {
                var f = ReadFrame(rd, last);
                if (!(f.Real >= 0f) || !float.IsFinite(f.Real) || !(f.TimeScale >= 0f) || !float.IsFinite(f.TimeScale))
                    return Fail($"frame {n} out of range", out why);
                r.frames.Add(f);
                last = f;
            }
            if (z.ReadByte() != -1) return Fail("longer than its frame count", out why);
        }
        catch (EndOfStreamException)
        {
            return Fail("shorter than its frame count", out why);
        }
        catch (InvalidDataException e)
        {
            return Fail($"damaged ({e.Message})", out why);
        }
        if (!Enum.IsDefined(r.mode) || r.scene < 0 || r.car < 0) return Fail("header out of range", out why);
        return r;
    }

    static ReplayFrame ReadFrame(BinaryReader rd, in ReplayFrame last)
    {
        int mask = rd.ReadByte();
        int flags = rd.ReadByte();
        var p = last.Inputs;
        Span<float> v = [last.Real, last.TimeScale, p.Gas, p.Brake, p.Steer, p.Handbrake, p.Boost, p.Smoke];
        for (int k = 0; k < 8; k++)
            if ((mask & (1 << k)) != 0) v[k] = rd.ReadSingle();
        bool digital = p.DigitalSteer;
        var mode = p.Mode;
        if ((flags & 0x80) != 0)
        {
            digital = (flags & 0x40) != 0;
            mode = (VehicleMode)(flags & 0x3F);
        }
        return new ReplayFrame(v[0], v[1], new ReplayInputs(v[2], v[3], v[4], v[5], v[6], v[7], digital, mode));
    }

    static RunReplay? Fail(string reason, out string? why)
    {
        why = reason;
        return null;
    }
}
