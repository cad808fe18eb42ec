return await Empire.Server.Hosting.ServerHost.RunStandaloneAsync(args);
