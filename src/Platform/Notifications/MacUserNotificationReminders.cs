using System.Runtime.InteropServices;

namespace Platform.Notifications;

/// <summary>
/// Reminders on macOS: a pending request of the user notification centre (UserNotifications) with a time-interval
/// trigger, which macOS delivers at its time, also when the game has quit. macOS lets only an app bundle with an
/// identifier use the centre, and asks the player once whether the game may notify: started outside
/// <c>XP TAVORO.app</c>, or refused by the player, reminders are unavailable, saying why. The calls go to the
/// Objective-C runtime directly, on the plugin's thread, each inside an autorelease pool of its own.
/// </summary>
public sealed unsafe partial class MacUserNotificationReminders : IReminderSystem
{
    private const string Frameworks = "/System/Library/Frameworks/";

    // UNAuthorizationOptionSound | UNAuthorizationOptionAlert
    private const nuint AlertAndSound = 2 | 4;

    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(20);

    // The player's answer to the authorisation request, written by the completion block on a queue of the system's.
    private static readonly ManualResetEventSlim Answered = new(false);
    private static volatile int _granted = -1;

    private nint _msgSend;
    private nint _center;

    /// <summary>The request's identifier for a reminder id.</summary>
    public static string RequestId(int id) => "xp-tavoro-reminder-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string? Open()
    {
        if (!NativeLibrary.TryLoad("/usr/lib/libobjc.A.dylib", out nint objc)
            || !NativeLibrary.TryLoad(Frameworks + "Foundation.framework/Foundation", out _)
            || !NativeLibrary.TryLoad(Frameworks + "UserNotifications.framework/UserNotifications", out _))
        {
            return "this macOS has no user notification centre (macOS 10.14 or later has it)";
        }

        _msgSend = NativeLibrary.GetExport(objc, "objc_msgSend");
        nint pool = AutoreleasePoolPush();
        try
        {
            // The centre exists only for a bundle with an identifier; asking for it elsewhere ends the process.
            nint bundle = Send(Class("NSBundle"), "mainBundle");
            if (bundle == 0 || Send(bundle, "bundleIdentifier") == 0)
            {
                return "macOS shows notifications only for an app: start the game from XP TAVORO.app";
            }

            _center = Send(Class("UNUserNotificationCenter"), "currentNotificationCenter");
            if (_center == 0)
            {
                return "the user notification centre could not be reached";
            }

            _ = Send(_center, "retain");
            Answered.Reset();
            var request = (delegate* unmanaged<nint, nint, nuint, nint, void>)_msgSend;
            request(_center, Selector("requestAuthorizationWithOptions:completionHandler:"), AlertAndSound, AnswerBlock.Instance);
            if (Answered.Wait(AnswerWait) && _granted == 0)
            {
                return "notifications of XP TAVORO are turned off (System Settings, Notifications, XP TAVORO)";
            }

            // Granted, or the player has not answered yet: the request waits in the centre either way.
            return null;
        }
        finally
        {
            AutoreleasePoolPop(pool);
        }
    }

    public string? Schedule(int id, int delaySeconds, string title, string body)
    {
        Cancel(id);
        nint pool = AutoreleasePoolPush();
        try
        {
            nint content = Send(Send(Class("UNMutableNotificationContent"), "alloc"), "init");
            if (content == 0)
            {
                return "no notification content could be made";
            }

            Send(content, "setTitle:", String(title));
            Send(content, "setBody:", String(body));
            var interval = (delegate* unmanaged<nint, nint, double, byte, nint>)_msgSend;
            nint trigger = interval(Class("UNTimeIntervalNotificationTrigger"), Selector("triggerWithTimeInterval:repeats:"), delaySeconds, 0);
            var make = (delegate* unmanaged<nint, nint, nint, nint, nint, nint>)_msgSend;
            nint request = make(Class("UNNotificationRequest"), Selector("requestWithIdentifier:content:trigger:"), String(RequestId(id)), content, trigger);
            _ = Send(content, "release");
            if (request == 0)
            {
                return "the notification request could not be made";
            }

            Send(_center, "addNotificationRequest:withCompletionHandler:", request, 0);
            return null;
        }
        finally
        {
            AutoreleasePoolPop(pool);
        }
    }

    public void Cancel(int id)
    {
        nint pool = AutoreleasePoolPush();
        try
        {
            nint ids = Send(Class("NSArray"), "arrayWithObject:", String(RequestId(id)));
            Send(_center, "removePendingNotificationRequestsWithIdentifiers:", ids);
        }
        finally
        {
            AutoreleasePoolPop(pool);
        }
    }

    private nint Send(nint target, string selector) => ((delegate* unmanaged<nint, nint, nint>)_msgSend)(target, Selector(selector));

    private nint Send(nint target, string selector, nint argument) => ((delegate* unmanaged<nint, nint, nint, nint>)_msgSend)(target, Selector(selector), argument);

    private nint Send(nint target, string selector, nint first, nint second) => ((delegate* unmanaged<nint, nint, nint, nint, nint>)_msgSend)(target, Selector(selector), first, second);

    /// <summary>An autoreleased NSString of <paramref name="text"/>.</summary>
    private nint String(string text)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* bytes = utf8)
        {
            return Send(Class("NSString"), "stringWithUTF8String:", (nint)bytes);
        }
    }

    private static nint Class(string name) => ObjcGetClass(name);

    private static nint Selector(string name) => SelRegisterName(name);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "objc_getClass", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint ObjcGetClass(string name);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "sel_registerName", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint SelRegisterName(string name);

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "objc_autoreleasePoolPush")]
    private static partial nint AutoreleasePoolPush();

    [LibraryImport("/usr/lib/libobjc.A.dylib", EntryPoint = "objc_autoreleasePoolPop")]
    private static partial void AutoreleasePoolPop(nint pool);

    /// <summary>
    /// The completion handler of the authorisation request: a global block (it captures nothing and lives for the
    /// whole run), made by hand as the block ABI lays it out: isa, flags, reserved, invoke, descriptor.
    /// </summary>
    private static class AnswerBlock
    {
        private const int IsGlobal = 1 << 28;

        public static readonly nint Instance = Make();

        private static nint Make()
        {
            nint system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
            var descriptor = (nuint*)NativeMemory.AllocZeroed(2, (nuint)sizeof(nuint));
            descriptor[1] = (nuint)(3 * sizeof(nint) + 8);
            var block = (byte*)NativeMemory.AllocZeroed((nuint)(3 * sizeof(nint) + 8));
            *(nint*)block = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
            *(int*)(block + sizeof(nint)) = IsGlobal;
            *(nint*)(block + sizeof(nint) + 8) = (nint)(delegate* unmanaged<nint, byte, nint, void>)&Invoke;
            *(nint*)(block + (2 * sizeof(nint)) + 8) = (nint)descriptor;
            return (nint)block;
        }

        [UnmanagedCallersOnly]
        private static void Invoke(nint block, byte granted, nint error)
        {
            _granted = granted != 0 ? 1 : 0;
            Answered.Set();
        }
    }
}
