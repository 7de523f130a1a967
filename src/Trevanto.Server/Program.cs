// Runs the server until shutdown and returns its exit code.
return await Trevanto.Server.Hosting.TrevantoServer.RunAsync(args);
