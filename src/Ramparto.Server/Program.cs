using Ramparto.Server;

await RoomService.Build(args).RunAsync();
