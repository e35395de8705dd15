// Passes the arguments to `QbTool.Run` and returns its result as the exit code.
return Quennbrook.Tools.QbTool.Run(args);
