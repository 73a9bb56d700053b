using System.Runtime.InteropServices;

namespace Korvane.Client.Platform;

/// <summary>
/// Asks libsecret, without any prompt, whether the keyring's default collection exists and is unlocked. A write to a
/// missing or locked collection would make the keyring ask the user for a password, and wait for the answer.
/// </summary>
internal static class SecretServiceCheck
{
    private const string DefaultCollection = "default";

    /// <summary>Throws, saying why, unless the default collection is there and unlocked.</summary>
    public static void RequireUnlockedDefaultCollection()
    {
        var service = NativeMethods.secret_service_get_sync(0, IntPtr.Zero, out var error);
        ThrowOnError(error);
        try
        {
            var collection = NativeMethods.secret_collection_for_alias_sync(service, DefaultCollection, 0, IntPtr.Zero, out error);
            ThrowOnError(error);
            if (collection == IntPtr.Zero)
            {
                throw new InvalidOperationException("the keyring has no default collection, and making one would ask for a password");
            }

            try
            {
                if (NativeMethods.secret_collection_get_locked(collection))
                {
                    throw new InvalidOperationException("the keyring is locked, and unlocking it would ask for a password");
                }
            }
            finally
            {
                NativeMethods.g_object_unref(collection);
            }
        }
        finally
        {
            NativeMethods.g_object_unref(service);
            // libsecret keeps the service's proxy for the process; a keyring daemon started later gets a fresh one.
            NativeMethods.secret_service_disconnect();
        }
    }

    private static void ThrowOnError(IntPtr error)
    {
        if (error == IntPtr.Zero)
        {
            return;
        }

        // GError: a 32-bit domain, a 32-bit code, then the message.
        var message = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(error, 8)) ?? "unknown error";
        NativeMethods.g_error_free(error);
        throw new InvalidOperationException("the keyring service could not be reached: " + message);
    }

    private static class NativeMethods
    {
        private const string Secret = "libsecret-1.so.0";
        private const string GObject = "libgobject-2.0.so.0";
        private const string GLib = "libglib-2.0.so.0";

        [DllImport(Secret)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr secret_service_get_sync(int flags, IntPtr cancellable, out IntPtr error);

        [DllImport(Secret, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr secret_collection_for_alias_sync(
            IntPtr service, string alias, int flags, IntPtr cancellable, out IntPtr error);

        [DllImport(Secret)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool secret_collection_get_locked(IntPtr collection);

        [DllImport(Secret)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern void secret_service_disconnect();

        [DllImport(GObject)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern void g_object_unref(IntPtr instance);

        [DllImport(GLib)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern void g_error_free(IntPtr error);
    }
}
