using System.Globalization;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.Bench.Voice;

/// <summary>
/// "speech-score": the speech score (<see cref="SpeechScore"/>) of the speech file through the game's codec in
/// this process, no sockets: as it is, and with 5% of the datagrams lost one by one or in bursts, bridged by the
/// decoder, without and with the copies of <see cref="VoiceEncoder.Plan"/>. It shows what the score makes of each
/// and checks the codec path apart from the network.
/// </summary>
internal static class SpeechScoreBench
{
    public static string SpeechFile => Path.Combine(AppContext.BaseDirectory, "Voice", "speech.wav");

    public static int Run(string[] args)
    {
        float[] speech = SpeechScore.Read(SpeechFile);
        var spoken = SpeechScore.Features(speech);
        Console.WriteLine("speech-score: " + SpeechFile + string.Create(CultureInfo.InvariantCulture, $", {speech.Length / (double)SpeechScore.Rate:0.00} s; 10 draws a row"));
        Console.WriteLine("path | distance dB | score");
        Console.WriteLine("---|---|---");
        Row("the file itself", spoken, _ => speech);
        Row("16-bit PCM x8 and back, as the PCM path", spoken, _ => [.. speech.Select(s => Player.ToPlayback(VoiceDatagram.ToSample(s)) / Player.Gain)]);
        Row("codec, no loss", spoken, seed => Coded(speech, LossReport.None, Lose(0, 0, seed)));
        foreach (double burst in new[] { 1.0, 5.0 })
        {
            string how = burst > 1 ? $"5% in bursts of {burst:0}" : "5% one by one";
            Row($"codec, {how}, FEC and concealment", spoken, seed => Coded(speech, LossReport.None, Lose(0.05, burst, seed)));
            Row($"codec, {how}, copies planned for 5%", spoken, seed => Coded(speech, 5, Lose(0.05, burst, seed)));
        }
        return 0;
    }

    private static void Row(string name, (float[][] Levels, bool[] Active) spoken, Func<int, float[]> heard)
    {
        var distances = Enumerable.Range(0, 10).Select(seed => SpeechScore.Distance(spoken, SpeechScore.Features(heard(seed)).Levels)).ToList();
        double d = distances.Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} | {d:0.0} | {distances.Select(SpeechScore.Mos).Average():0.00}"));
    }

    /// <summary>Whether each UDP datagram is lost: a two-state chain with the given loss and mean burst length.</summary>
    private static Func<bool> Lose(double loss, double burst, int seed)
    {
        var random = new Random(seed);
        double leave = 1 / burst;
        double enter = loss * leave / (1 - loss);
        bool bad = false;
        return () => bad = random.NextDouble() < (bad ? 1 - leave : enter);
    }

    /// <summary>The speech through encoder and decoder, each UDP datagram (a datagram and the copy before it) lost as <paramref name="lost"/> says.</summary>
    private static float[] Coded(float[] speech, int plan, Func<bool> lost)
    {
        var encoder = new VoiceEncoder();
        encoder.Plan(plan);
        var decoder = new VoiceDecoder();
        var heard = new List<float>();
        var output = new float[VoiceDecoder.MaxOutput];
        var datagrams = new List<byte[]>();
        double now = 0;
        for (int at = 0; at < speech.Length; at += 661)
        {
            encoder.Encode(speech.AsSpan(at, Math.Min(661, speech.Length - at)), 11, 22, datagrams);
            now += 0.06;
            if (datagrams.Count == 0) continue;
            if (!lost())
                foreach (byte[] d in datagrams) heard.AddRange(output.AsSpan(0, decoder.Decode(d, output, now)).ToArray());
            datagrams.Clear();
        }
        heard.AddRange(output.AsSpan(0, decoder.Drain(output, now + 1)).ToArray());
        return [.. heard];
    }
}
