using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Plaza.EndToEnd.Tests.Audio;
using Plaza.Engine.Core;
using Plaza.Game.Net;
using Plaza.Game.Safety;
using Plaza.Game.State;
using Plaza.Game.Voice;
using Plaza.Protocol.Voice;

namespace Plaza.EndToEnd.Tests.Voice;

/// <summary>
/// The listener's gain and mute for one player, measured in the speaker file: player A runs in this process at 30
/// frames a second with the file devices against the real relay host; a scripted peer B sends one quiet block.
/// </summary>
[Collection("Voice")]
public sealed class VoiceGainFileTests
{
    private const long A = 11;
    private const long B = 22;
    private const short Sample = 1000;

    [Theory]
    // gain, muted, the peak in the speaker file (1000 / 32767 × 8 = 0.244 at gain 1)
    [InlineData(1f, false, 0.244f)]
    [InlineData(0.5f, false, 0.122f)]
    [InlineData(2f, false, 0.488f)]
    [InlineData(2f, true, 0f)]
    public void A_players_gain_scales_its_voice_in_the_speaker_file_and_a_mute_silences_it(float gain, bool muted, float peak)
    {
        string silence = WavFiles.Tone(440, 4, 22050, 1, amplitude: 0);
        string speaker = WavFiles.TempPath("voice-gain-speaker");
        using var relay = new VoiceRelayProcess();
        Z.Reset();
        Z.DNS = "127.0.0.1";
        Z.port = relay.Port;
        Z.myID = A;
        ClientUDP.LocalPortOverride = 0;
        PlayerSafety.voice.SetGain(B, gain, null);
        PlayerSafety.voice.SetMuted(B, muted, null);
        var loop = new GameLoop();
        Player player = Player.Attach(loop.SceneRoot);
        using var stop = new CancellationTokenSource();
        var frames = new Thread(() => VoiceClientEndToEndTests.RunFrames(loop, silence, speaker, stop.Token)) { IsBackground = true, Name = "frames of A" };
        frames.Start();
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 };
        peer.Connect(new IPEndPoint(IPAddress.Loopback, relay.VoicePort));
        try
        {
            // Once A's voice thread polls (half a second after its start), B's block is waiting for it.
            Thread.Sleep(1500);
            var datagram = new byte[VoiceDatagram.Length];
            BinaryPrimitives.WriteInt64LittleEndian(datagram, B);
            BinaryPrimitives.WriteInt64LittleEndian(datagram.AsSpan(8), A);
            for (int i = 0; i < VoiceDatagram.SampleCount; i++)
                BinaryPrimitives.WriteInt16LittleEndian(datagram.AsSpan(16 + 2 * i), (short)(Sample * Math.Sin(2 * Math.PI * 1000 * i / 11020.0)));
            peer.Send(datagram);
            try { peer.Receive(new byte[65536]); }
            catch (SocketException) { }
            Thread.Sleep(1500);
        }
        finally
        {
            stop.Cancel();
            frames.Join(TimeSpan.FromSeconds(10));
            player.threadEnabled = false;
            ClientUDP.LocalPortOverride = null;
            Z.Reset();
            File.Delete(silence);
        }

        float[] out44 = WavFiles.Read(speaker, out _);
        File.Delete(speaker);
        Assert.InRange(out44.Length == 0 ? 0f : out44.Max(Math.Abs), peak * 0.92f, peak * 1.02f + 0.001f);
    }
}
