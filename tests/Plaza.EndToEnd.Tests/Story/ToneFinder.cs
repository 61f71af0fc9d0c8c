namespace Plaza.EndToEnd.Tests.Story;

/// <summary>Finds a tone in recorded sound: a loud fifth of a second that crosses zero at the tone's rate.</summary>
internal static class ToneFinder
{
    public static bool Heard(ReadOnlySpan<float> sound, int rate, int hertz)
    {
        int window = rate / 5;
        int expected = 2 * hertz / 5;
        for (int start = 0; start + window <= sound.Length; start += window / 2)
        {
            ReadOnlySpan<float> w = sound.Slice(start, window);
            float peak = 0;
            foreach (float v in w) peak = Math.Max(peak, Math.Abs(v));
            if (peak > 0.2f && Math.Abs(Audio.WavFiles.Crossings(w) - expected) <= expected / 10) return true;
        }
        return false;
    }
}
