// Passes the arguments on and returns the command's result as exit code.
return Quennbrook.DevServer.QbServer.Run(args);
