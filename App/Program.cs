// Passes the arguments on and returns the client's result as exit code.
return Quorvel.App.ClientApp.Run(args);
