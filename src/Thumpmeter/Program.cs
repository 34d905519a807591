using Thumpmeter.App;

return CommandLine.Build(ProgramHost.Run).Parse(args).Invoke();
