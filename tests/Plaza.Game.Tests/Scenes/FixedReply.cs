/*
 * Runs a small HTTP listener on its own background thread and gives the same bytes to each
 * request. The constructor fills the body and starts the listener before the thread, because Serve
 * uses both at once.
 */
using System.Net;
using System.Text;
using Plaza.Testing;

namespace Plaza.Game.Tests.Scenes;

/// <summary>An HTTP server on loopback that answers every post with one fixed text, as no real backend would.</summary>
internal sealed class FixedReply : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly byte[] body;
    private readonly Thread thread;

    public FixedReply(string reply)
    {
        body = Encoding.UTF8.GetBytes(reply);
        Origin = "http://127.0.0.1:" + FreePorts.Tcp();
        listener.Prefixes.Add(Origin + "/");
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "fixed reply" };
        thread.Start();
    }

    public string Origin { get; }

    public int Requests { get; private set; }

    private void Serve()
    {
        try
        {
            while (listener.IsListening)
            {
                HttpListenerContext context = listener.GetContext();
                // Requests are served one at a time and counted before the reply is written, so a
                // count of 2 means the first reply has been completed.
                Requests++;
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
        }
        catch (HttpListenerException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Stopping the listener makes the blocked GetContext throw, which ends Serve; without it
        // Join would wait forever.
        listener.Stop();
        listener.Close();
        thread.Join();
    }
}
