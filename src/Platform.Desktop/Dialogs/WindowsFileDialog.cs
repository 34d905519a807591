/*
 * Shows the Win32 open-file dialog without blocking the caller. PickAsync starts a background STA
 * thread, which runs Show and passes its list or exception to the returned task. Show copies the
 * filter and title into unmanaged memory, lets the dialog fill a path buffer, then splits that
 * buffer into full paths. A cancelled dialog yields an empty list; a failed one faults the task
 * with an IOException.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.Platform.Desktop.Dialogs;

/// <summary>The Windows open-file dialog (common dialogs), shown on its own single-threaded apartment thread.</summary>
[SupportedOSPlatform("windows")]
internal static class WindowsFileDialog
{
    /// <summary>
    /// OfnExplorer also decides the result format: with multiple selection it separates names by
    /// NULs, which the split in Show relies on.
    /// </summary>
    private const int OfnAllowMultiSelect = 0x200, OfnNoChangeDir = 0x8, OfnPathMustExist = 0x800,
        OfnFileMustExist = 0x1000, OfnExplorer = 0x80000;

    /// <summary>
    /// Counted in UTF-16 characters, so the allocation is twice this, 131,072 bytes. A selection
    /// that does not fit makes the dialog call fail rather than return a cut-off list.
    /// </summary>
    private const int BufferChars = 64 * 1024;

    public static Task<IReadOnlyList<string>> PickAsync(FilePickerRequest request, nint owner)
    {
        // Without this option, code awaiting the task could run on the dialog thread, inside
        // SetResult.
        var done = new TaskCompletionSource<IReadOnlyList<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Show(request, owner));
            }
            catch (Exception e)
            {
                // An exception left uncaught on this thread would end the process.
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "file dialog" };
        // The apartment state can only be chosen before the thread starts.
        thread.SetApartmentState(ApartmentState.STA);
        thread.Start();
        return done.Task;
    }

    private static IReadOnlyList<string> Show(FilePickerRequest request, nint owner)
    {
        // Label and pattern pairs, each part ended by a NUL and the list by an extra one: ".mp3"
        // and "wav" give "MP3, WAV files", "*.mp3;*.wav", then the "All files" pair.
        var filter = request.Extensions.Count == 0
            ? "All files\0*.*\0\0"
            : $"{string.Join(", ", request.Extensions.Select(e => e.TrimStart('.').ToUpperInvariant()))} files\0"
              + string.Join(';', request.Extensions.Select(e => "*." + e.TrimStart('.'))) + "\0All files\0*.*\0\0";
        var filterPtr = Marshal.StringToHGlobalUni(filter);
        var titlePtr = Marshal.StringToHGlobalUni(request.Title);
        var file = Marshal.AllocHGlobal(BufferChars * 2);
        try
        {
            // The dialog reads the buffer as the initial file name, and AllocHGlobal does not
            // clear it.
            Marshal.WriteInt16(file, 0);
            var ofn = new OpenFileName
            {
                StructSize = Marshal.SizeOf<OpenFileName>(),
                Owner = owner,
                Filter = filterPtr,
                FilterIndex = 1,
                File = file,
                MaxFile = BufferChars,
                Title = titlePtr,
                Flags = OfnExplorer | OfnFileMustExist | OfnPathMustExist | OfnNoChangeDir | (request.Multiple ? OfnAllowMultiSelect : 0),
            };
            if (!GetOpenFileNameW(ref ofn))
            {
                var error = CommDlgExtendedError();
                return error == 0 ? [] : throw new IOException($"the file dialog failed (error 0x{error:X})");
            }

            // One file: its full path. Several: the folder, then each name, all separated by NULs.
            var parts = Marshal.PtrToStringUni(file, BufferChars).Split('\0');
            // The first empty part marks the end; what follows is leftover buffer content.
            // "C:\Music", "a.mp3", "b.mp3" become two paths under C:\Music.
            var names = parts.TakeWhile(p => p.Length > 0).ToList();
            return names.Count <= 1 ? names : names.Skip(1).Select(n => Path.Combine(names[0], n)).ToList();
        }
        finally
        {
            Marshal.FreeHGlobal(filterPtr);
            Marshal.FreeHGlobal(titlePtr);
            Marshal.FreeHGlobal(file);
        }
    }

    [DllImport("comdlg32.dll", ExactSpelling = true)]
    private static extern bool GetOpenFileNameW(ref OpenFileName ofn);

    [DllImport("comdlg32.dll", ExactSpelling = true)]
    private static extern int CommDlgExtendedError();

    /// <summary>
    /// Field order and sizes must match the native OPENFILENAMEW, since the dialog reads it by
    /// offset.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct OpenFileName
    {
        public int StructSize;
        public nint Owner;
        public nint Instance;
        public nint Filter;
        public nint CustomFilter;
        public int MaxCustomFilter;
        public int FilterIndex;
        public nint File;
        public int MaxFile;
        public nint FileTitle;
        public int MaxFileTitle;
        public nint InitialDir;
        public nint Title;
        public int Flags;
        public short FileOffset;
        public short FileExtension;
        public nint DefaultExtension;
        public nint CustomData;
        public nint Hook;
        public nint TemplateName;
        public nint Reserved;
        public int ReservedNumber;
        public int FlagsEx;
    }
}
