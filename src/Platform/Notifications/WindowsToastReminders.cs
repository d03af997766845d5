/*
 * Schedules and withdraws Windows toasts by calling Windows Runtime objects through their function
 * tables. Open must succeed first: it starts the runtime on the calling thread and fills the
 * notifier and factory that Schedule and Cancel use without checking. Schedule clears the id,
 * builds a toast from XML and hands it to the notifier. Cancel searches the notifier's own list of
 * scheduled toasts, so no record is kept here and a toast left by an earlier run is found too.
 * Failed calls give negative codes, which Open and Schedule turn into the text they return.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security;

namespace Platform.Notifications;

/// <summary>
/// Reminders on Windows: a scheduled toast (Windows.UI.Notifications), which Windows shows at its time, also when
/// the game has quit. Windows shows toasts of a desktop program only under an AppUserModelID that a Start-menu
/// shortcut carries: the installer gives the game's entry <c>appId</c>. A copy started from a folder has no such
/// entry, and Windows says so when asked for the notifier's setting; reminders are then unavailable, saying why.
/// The calls go straight to the Windows Runtime's binary interface (no projection assembly), on the plugin's
/// thread, in the multithreaded apartment.
/// </summary>
public sealed unsafe partial class WindowsToastReminders : IReminderSystem, IDisposable
{
    // Interface ids of the Windows Runtime types used (windows.ui.notifications.idl, windows.data.xml.dom.idl).
    private static readonly Guid ToastManagerStatics = new("50AC103F-D235-4598-BBEF-98FE4D1A3AD4");
    private static readonly Guid ScheduledToastFactory = new("E7BED191-0BB9-4189-8394-31761B476FD7");
    /// <summary>
    /// One XML document object is used through two interfaces: this one loads the text, the next is
    /// the form in which the toast factory takes the document.
    /// </summary>
    private static readonly Guid XmlDocumentIO = new("6CD0E74E-EE65-4489-9EBF-CA43E87BA637");
    private static readonly Guid XmlDocument = new("F7F3A506-1E87-42D6-BCFB-B8C809FA5494");

    /// <summary>
    /// Failure codes have the top bit set, so as an int they are negative: unchecked lets the
    /// constants compile, and "hr &lt; 0" catches them.
    /// </summary>
    private const int ElementNotFound = unchecked((int)0x80070490);
    private const int ClassNotRegistered = unchecked((int)0x80040154);
    private const int ChangedMode = unchecked((int)0x80010106);

    // Slots after IInspectable's six (QueryInterface, AddRef, Release, GetIids, GetRuntimeClassName, GetTrustLevel).
    private const int CreateToastNotifierWithIdSlot = 7;
    /// <summary>
    /// A slot number means something only with its interface: 10 is RemoveFromSchedule on the
    /// notifier but the id's setter on a scheduled toast.
    /// </summary>
    private const int GetSettingSlot = 8;
    private const int AddToScheduleSlot = 9;
    private const int RemoveFromScheduleSlot = 10;
    private const int GetScheduledSlot = 11;
    private const int CreateScheduledSlot = 6;
    private const int PutIdSlot = 10;
    private const int GetIdSlot = 11;
    private const int LoadXmlSlot = 6;
    private const int VectorGetAtSlot = 6;
    private const int VectorGetSizeSlot = 7;

    private readonly string? _appId;
    private readonly string _appName;
    /// <summary>
    /// Both are counted references owned by this object, 0 until Open sets them and again after
    /// Dispose.
    /// </summary>
    private nint _notifier;
    private nint _factory;

    public WindowsToastReminders(string? appId, string appName)
    {
        _appId = appId;
        _appName = appName;
    }

    /// <summary>The toast's id for a reminder id (Windows keeps at most 16 characters).</summary>
    public static string ToastId(int id) => "r" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The toast's content: the title and the text, as XML text (so no text can add elements).</summary>
    public static string ToastXml(string title, string body) =>
        "<toast><visual><binding template=\"ToastGeneric\"><text>" + SecurityElement.Escape(title) + "</text><text>"
        + SecurityElement.Escape(body) + "</text></binding></visual></toast>";

    public string? Open()
    {
        if (!OperatingSystem.IsWindowsVersionAtLeast(10))
        {
            return "this Windows has no scheduled toast notifications for desktop programs (Windows 10 or later has them)";
        }

        if (string.IsNullOrEmpty(_appId))
        {
            return "the game's AppUserModelID is unknown (assets/app.json names no ReverseDomainId)";
        }

        // Type 1 asks for the multithreaded apartment. A thread already in it answers with a
        // non-negative code and passes; ChangedMode means the thread has the other apartment,
        // where the runtime is already started, so that passes too.
        int hr = RoInitialize(1);
        if (hr < 0 && hr != ChangedMode)
        {
            return $"the Windows Runtime could not be started (0x{hr:X8})";
        }

        nint manager = 0;
        try
        {
            hr = Factory("Windows.UI.Notifications.ToastNotificationManager", ToastManagerStatics, out manager);
            if (hr < 0)
            {
                // A missing registration gets words of its own; other failures show the code in
                // hexadecimal.
                return hr == ClassNotRegistered
                    ? "this system has no toast notifications (Windows.UI.Notifications is not registered)"
                    : $"toast notifications could not be reached (0x{hr:X8})";
            }

            nint notifier;
            using (var id = new HString(_appId))
            {
                hr = ((delegate* unmanaged[Stdcall]<nint, nint, nint*, int>)Slot(manager, CreateToastNotifierWithIdSlot))(manager, id.Handle, &notifier);
            }

            if (hr < 0)
            {
                return $"Windows gave no toast notifier for {_appId} (0x{hr:X8})";
            }

            // Kept before the checks that follow, so that Dispose releases the notifier even when
            // Open ends with a refusal.
            _notifier = notifier;
            int setting;
            hr = ((delegate* unmanaged[Stdcall]<nint, int*, int>)Slot(_notifier, GetSettingSlot))(_notifier, &setting);
            // Tested before the general failure below, which would also catch this negative code
            // and hide the one cause the player can mend by installing.
            if (hr == ElementNotFound)
            {
                return $"Windows shows reminders only for a game installed with its Start-menu entry (AppUserModelID {_appId}); install it with the XP TAVORO installer (.msi)";
            }

            if (hr < 0)
            {
                return $"Windows did not say whether {_appName} may show notifications (0x{hr:X8})";
            }

            // Only 0 lets Open go on. A value without its own text is still refused and named, so
            // 4 ends in "(setting 4)".
            string? off = setting switch
            {
                0 => null,
                1 => $"notifications of {_appName} are turned off in Settings (System, Notifications)",
                2 => "notifications are turned off for this user in Settings (System, Notifications)",
                3 => "notifications are turned off by group policy",
                _ => $"Windows does not let {_appName} show notifications (setting {setting})",
            };
            if (off is not null)
            {
                return off;
            }

            nint factory;
            hr = Factory("Windows.UI.Notifications.ScheduledToastNotification", ScheduledToastFactory, out factory);
            if (hr < 0)
            {
                return $"scheduled toasts could not be reached (0x{hr:X8})";
            }

            // Set last, so a factory is held only when Open returns null.
            _factory = factory;
            return null;
        }
        finally
        {
            Release(manager);
        }
    }

    public string? Schedule(int id, int delaySeconds, string title, string body)
    {
        // Toasts under the same id would otherwise stand side by side and both show; removing
        // first makes the new one a replacement.
        Cancel(id);
        nint document = 0;
        nint io = 0;
        nint toast = 0;
        try
        {
            int hr;
            using (var className = new HString("Windows.Data.Xml.Dom.XmlDocument"))
            {
                nint instance;
                hr = RoActivateInstance(className.Handle, &instance);
                if (hr < 0)
                {
                    return $"no XML document for the toast (0x{hr:X8})";
                }

                // Activation gives a general reference, so both needed interfaces are asked of it.
                // Each successful query adds a reference of its own, which is why the first can be
                // released right after, whatever the outcome.
                hr = QueryInterface(instance, XmlDocumentIO, out io);
                if (hr >= 0)
                {
                    hr = QueryInterface(instance, XmlDocument, out document);
                }

                Release(instance);
                if (hr < 0)
                {
                    return $"no XML document for the toast (0x{hr:X8})";
                }
            }

            using (var xml = new HString(ToastXml(title, body)))
            {
                // Loading through io fills the same object that document refers to, so it must
                // come before the factory call that takes document.
                hr = ((delegate* unmanaged[Stdcall]<nint, nint, int>)Slot(io, LoadXmlSlot))(io, xml.Handle);
            }

            if (hr < 0)
            {
                return $"the toast's content was refused (0x{hr:X8})";
            }

            // Windows.Foundation.DateTime: 100-nanosecond ticks since 1601-01-01 UTC.
            long at = DateTime.UtcNow.AddSeconds(delaySeconds).ToFileTimeUtc();
            hr = ((delegate* unmanaged[Stdcall]<nint, nint, long, nint*, int>)Slot(_factory, CreateScheduledSlot))(_factory, document, at, &toast);
            if (hr < 0)
            {
                return $"the scheduled toast could not be made (0x{hr:X8})";
            }

            // The id is set before the toast is handed over, because Cancel recognises a scheduled
            // toast by nothing else. If setting it fails, the toast is not scheduled.
            using (var toastId = new HString(ToastId(id)))
            {
                hr = ((delegate* unmanaged[Stdcall]<nint, nint, int>)Slot(toast, PutIdSlot))(toast, toastId.Handle);
            }

            if (hr >= 0)
            {
                hr = ((delegate* unmanaged[Stdcall]<nint, nint, int>)Slot(_notifier, AddToScheduleSlot))(_notifier, toast);
            }

            return hr < 0 ? $"Windows did not schedule the toast (0x{hr:X8})" : null;
        }
        finally
        {
            // Drops only the references held here; those never obtained are still 0 and are
            // skipped.
            Release(toast);
            Release(document);
            Release(io);
        }
    }

    public void Cancel(int id)
    {
        // Id 7 becomes "r7"; the longest case, int.MinValue, gives 12 characters, within the limit
        // of 16.
        string wanted = ToastId(id);
        nint list;
        if (((delegate* unmanaged[Stdcall]<nint, nint*, int>)Slot(_notifier, GetScheduledSlot))(_notifier, &list) < 0)
        {
            return;
        }

        try
        {
            uint count;
            if (((delegate* unmanaged[Stdcall]<nint, uint*, int>)Slot(list, VectorGetSizeSlot))(list, &count) < 0)
            {
                return;
            }

            for (uint i = 0; i < count; i++)
            {
                nint toast;
                if (((delegate* unmanaged[Stdcall]<nint, uint, nint*, int>)Slot(list, VectorGetAtSlot))(list, i, &toast) < 0)
                {
                    // An entry that cannot be read gave no reference to release, and the others
                    // are still looked at.
                    continue;
                }

                nint idHandle;
                if (((delegate* unmanaged[Stdcall]<nint, nint*, int>)Slot(toast, GetIdSlot))(toast, &idHandle) >= 0)
                {
                    // Read copies the text, so the handle, which the getter passed to this caller,
                    // can be deleted before the result is used.
                    bool match = HString.Read(idHandle) == wanted;
                    _ = WindowsDeleteString(idHandle);
                    if (match)
                    {
                        // The loop goes on after a match, so further toasts with the same id are
                        // removed as well.
                        _ = ((delegate* unmanaged[Stdcall]<nint, nint, int>)Slot(_notifier, RemoveFromScheduleSlot))(_notifier, toast);
                    }
                }

                Release(toast);
            }
        }
        finally
        {
            Release(list);
        }
    }

    public void Dispose()
    {
        Release(_factory);
        Release(_notifier);
        // Zeroing makes a second Dispose do nothing instead of releasing twice.
        _factory = 0;
        _notifier = 0;
    }

    /// <summary>
    /// An interface pointer leads to a pointer to its function table; the entry at the slot is the
    /// function, which takes the instance as its first argument.
    /// </summary>
    private static nint Slot(nint instance, int slot) => (*(nint**)instance)[slot];

    /// <summary>
    /// The id comes by value so that its address can be taken without pinning the static field. On
    /// failure the result is 0, which Release ignores.
    /// </summary>
    private static int QueryInterface(nint instance, Guid iid, out nint result)
    {
        nint found;
        int hr = ((delegate* unmanaged[Stdcall]<nint, Guid*, nint*, int>)Slot(instance, 0))(instance, &iid, &found);
        result = hr < 0 ? 0 : found;
        return hr;
    }

    private static void Release(nint instance)
    {
        if (instance != 0)
        {
            // Slot 2 is Release, third of the functions every such interface begins with.
            _ = ((delegate* unmanaged[Stdcall]<nint, uint>)Slot(instance, 2))(instance);
        }
    }

    /// <summary>
    /// Gets a class's factory or statics object by name; the caller owns the reference and must
    /// release it.
    /// </summary>
    private static int Factory(string className, Guid iid, out nint factory)
    {
        using var name = new HString(className);
        nint found;
        int hr = RoGetActivationFactory(name.Handle, &iid, &found);
        factory = hr < 0 ? 0 : found;
        return hr;
    }

    [LibraryImport("combase.dll")]
    private static partial int RoInitialize(int type);

    [LibraryImport("combase.dll")]
    private static partial int RoGetActivationFactory(nint classId, Guid* iid, nint* factory);

    [LibraryImport("combase.dll")]
    private static partial int RoActivateInstance(nint classId, nint* instance);

    [LibraryImport("combase.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int WindowsCreateString(string text, uint length, nint* handle);

    [LibraryImport("combase.dll")]
    private static partial int WindowsDeleteString(nint handle);

    /// <summary>
    /// Points into the string itself, so it is valid only while the handle lives.
    /// </summary>
    [LibraryImport("combase.dll")]
    private static partial char* WindowsGetStringRawBuffer(nint handle, uint* length);

    /// <summary>A Windows Runtime string, deleted when disposed.</summary>
    private readonly struct HString : IDisposable
    {
        public HString(string text)
        {
            nint handle;
            // The length counts UTF-16 units, as string.Length does. A failure throws here, before
            // there is a handle to delete.
            int hr = WindowsCreateString(text, (uint)text.Length, &handle);
            Marshal.ThrowExceptionForHR(hr);
            Handle = handle;
        }

        public nint Handle { get; }

        /// <summary>
        /// Copies by the reported length, so a zero character inside does not cut the text. The
        /// handle stays the caller's to delete.
        /// </summary>
        public static string Read(nint handle)
        {
            uint length;
            char* text = WindowsGetStringRawBuffer(handle, &length);
            return text is null ? string.Empty : new string(text, 0, (int)length);
        }

        public void Dispose() => _ = WindowsDeleteString(Handle);
    }
}
