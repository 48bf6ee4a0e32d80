namespace BrimLark;

/// <summary>
/// The menu's start of the back end, through the progress tracker's one road: restore from the
/// cloud database on a device with no stored id, upload otherwise.
/// </summary>
internal static class MenuBackendStart
{
    // On a host that outlives the menu: the upload waits 2 s and must survive a quick tap.
    public static void Run() => PerformanceManager.StartCloudSync(ShellRoutineHost.Instance);
}
