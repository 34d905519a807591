using Thumpmeter.App;
using Thumpmeter.Host;
using Thumpmeter.Tracks;

// A first decode of an imported file runs in a child of the program (see IsolatedDecode).
if (args.Length > 0 && args[0] == IsolatedDecode.ChildArgument)
{
    return IsolatedDecode.RunChild(args);
}

IsolatedDecode.UseThisProgram();
return CommandLine.Invoke(args, ProgramHost.Run, Console.Error);
