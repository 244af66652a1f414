// Hands the command line to the desktop host; its result becomes the process exit code.
return Countersteer.Desktop.DesktopHost.Run(args);
