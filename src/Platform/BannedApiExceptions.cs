using System.Diagnostics.CodeAnalysis;

// The places of the engine core that must use the machine's real time (tools/analyzers/BannedSymbols.txt bans it
// everywhere else), each with its reason. A new one is added here, never with a pragma at the call.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:Thumpmeter.Platform.Timing.SystemClock",
    Justification = "the real clock itself, which the window's loop is given")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Thumpmeter.Platform.Testing.HeadlessHost.RunUntilRealtime(System.Func{System.Boolean},System.Double)~System.Boolean",
    Justification = "waits, in real time, for what other threads deliver (network, decoding); its limit is the machine's")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Thumpmeter.Platform.Audio.Decoding.MiniAudioDecoding.ReadAll(System.IntPtr)~Thumpmeter.Platform.Audio.Decoding.DecodedAudio",
    Justification = "a decode's time limit on a worker thread guards against a file that never ends: real time")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Thumpmeter.Platform.Storage.AppendOnlyLog.AcquireLock~System.IO.FileStream",
    Justification = "another process holds the file's lock: the retry waits in real time")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:Thumpmeter.Platform.Storage.PreferenceStore.AcquireLock~System.IO.FileStream",
    Justification = "another process holds the file's lock: the retry waits in real time")]
