namespace Veltra.Host.HostClasses;

/// <summary>The system process class "android.os.Process": the own process id, and ending the own process (never another).</summary>
public sealed class ProcessApi
{
    public const string ClassName = "android.os.Process";

    private readonly Action _endProcess;

    /// <param name="endProcess">Ends this process; by default an immediate exit with code 0.</param>
    public ProcessApi(Action? endProcess = null) => _endProcess = endProcess ?? (() => Environment.Exit(0));

    public int myPid() => Environment.ProcessId;

    public void killProcess(int pid)
    {
        if (pid == Environment.ProcessId)
            _endProcess();
    }
}
