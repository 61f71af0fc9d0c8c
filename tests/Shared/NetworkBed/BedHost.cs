using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;

namespace Plaza.Testing.NetworkBed;

/// <summary>
/// One test host of a <see cref="Bed"/>: a network namespace with its loopback and one address on the bed's link.
/// Programs run in it through <see cref="Start"/>; sockets are made in it through <see cref="Open{T}"/>.
/// </summary>
internal sealed class BedHost
{
    private const int CloneNewNet = 0x40000000;
    private const int OpenReadOnly = 0;
    private const int OpenCloseOnExec = 0x80000;
    private readonly List<Process> processes = [];

    public BedHost(string name, IPAddress address)
    {
        Name = name;
        Address = address;
    }

    /// <summary>The namespace's name (unique to this bed).</summary>
    public string Name { get; }

    /// <summary>The host's address on the link; the other host reaches it there.</summary>
    public IPAddress Address { get; }

    /// <summary>
    /// Starts the program of <paramref name="start"/> (file, argument list, environment, redirections) inside the
    /// namespace through "ip netns exec"; the bed kills it at teardown if it still runs.
    /// </summary>
    public Process Start(ProcessStartInfo start)
    {
        var inside = new ProcessStartInfo("ip")
        {
            UseShellExecute = false,
            RedirectStandardInput = start.RedirectStandardInput,
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            WorkingDirectory = start.WorkingDirectory,
        };
        foreach (string a in new[] { "netns", "exec", Name, start.FileName }) inside.ArgumentList.Add(a);
        foreach (string a in start.ArgumentList) inside.ArgumentList.Add(a);
        foreach (KeyValuePair<string, string?> v in start.Environment) inside.Environment[v.Key] = v.Value;
        Process process = Process.Start(inside) ?? throw new InvalidOperationException(start.FileName + " did not start.");
        lock (processes) processes.Add(process);
        return process;
    }

    /// <summary>
    /// Runs <paramref name="make"/> on a thread that has entered the namespace, and returns what it made. A socket
    /// made there stays in the namespace for its whole life, whichever thread uses it later.
    /// </summary>
    public T Open<T>(Func<T> make)
    {
        T made = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                int ns = open("/var/run/netns/" + Name, OpenReadOnly | OpenCloseOnExec);
                if (ns < 0) throw new InvalidOperationException($"No namespace {Name}: errno {Marshal.GetLastPInvokeError()}.");
                int entered = setns(ns, CloneNewNet);
                int error = Marshal.GetLastPInvokeError();
                close(ns);
                if (entered != 0) throw new InvalidOperationException($"setns into {Name} failed: errno {error}.");
                made = make();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "bed-" + Name };
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("Could not make it inside " + Name + ".", failure);
        return made;
    }

    /// <summary>Kills what <see cref="Start"/> started that still runs.</summary>
    public void KillAll()
    {
        lock (processes)
        {
            foreach (Process p in processes) BedCommand.End(p);
            processes.Clear();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);
}
