using Veltra.Engine.App;
using Veltra.Engine.HostBridge;

namespace Veltra.Host.HostClasses;

/// <summary>The desktop host's classes, registered with the host-class bridge as one set.</summary>
public sealed class DesktopHostClasses
{
    public DesktopHostClasses(string sharedResourceFolder, string reportFile, Action? endProcess = null, Action<string>? openUrl = null)
    {
        Android = new AndroidApi(sharedResourceFolder, openUrl);
        Common = new CommonApi(reportFile);
        Purchases = new InAppPurchasesApi();
        Process = new ProcessApi(endProcess);
    }

    public AndroidApi Android { get; }

    public CommonApi Common { get; }

    public InAppPurchasesApi Purchases { get; }

    public ProcessApi Process { get; }

    /// <summary>Registers the four classes and installs the machine's battery and network facts.</summary>
    public DesktopHostClasses Register()
    {
        HostClassRegistry.Register(AndroidApi.ClassName, Android);
        HostClassRegistry.Register(CommonApi.ClassName, Common);
        HostClassRegistry.Register(InAppPurchasesApi.ClassName, Purchases);
        HostClassRegistry.Register(ProcessApi.ClassName, Process);
        MachineFacts.Install();
        return this;
    }

    /// <summary>Undoes <see cref="Register"/>: the four classes and the machine facts are gone.</summary>
    public void Unregister()
    {
        HostClassRegistry.Unregister(AndroidApi.ClassName);
        HostClassRegistry.Unregister(CommonApi.ClassName);
        HostClassRegistry.Unregister(InAppPurchasesApi.ClassName);
        HostClassRegistry.Unregister(ProcessApi.ClassName);
        DeviceFacts.Reset();
    }
}
