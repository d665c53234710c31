// The standalone back end: "serve" and the admin commands (see Admin/CommandLine.cs).
return await Backend.Admin.CommandLine.RunAsync(args, Console.Out);
