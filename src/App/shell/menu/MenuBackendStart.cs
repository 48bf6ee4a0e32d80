using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The menu's start of the back end: a device with no stored id restores its progress from the
/// cloud database once the back end is ready; a device with one uploads its progress instead.
/// </summary>
internal static class MenuBackendStart
{
    public static void Run()
    {
        var pm = PerformanceManager.Instance;
        if (pm == null) return;
        var deviceId = pm.GetDeviceId();
        var fid = pm.GetFIDId();
        // The two ids are installation ids; only whether they are stored is logged.
        Log.Info("In 0" + Mask(deviceId) + " : " + Mask(fid));
        if (string.IsNullOrEmpty(deviceId) && string.IsNullOrEmpty(fid))
        {
            BackendInit.InitializeBackend(_ => PerformanceManager.Instance?.GetDataFromServer());
        }
        else if (!string.IsNullOrEmpty(deviceId))
        {
            var count = LocalStorage.GetSessionCount();
            Log.Info("In Old user00 " + count);
            BackendInit.InitializeBackend(_ =>
            {
                Log.Info("In Old user00 Inside " + count);
                // On a host that outlives the menu: the upload waits 2 s and must survive a quick tap.
                var upload = PerformanceManager.Instance?.SaveDataToServer();
                if (upload != null) ShellRoutineHost.Instance.StartRoutine(upload);
            });
        }
    }

    private static string Mask(string id) => string.IsNullOrEmpty(id) ? "" : "(stored)";
}
