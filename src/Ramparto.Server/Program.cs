/*
 * Runs the room service until shutdown; its result becomes the exit code.
 */
using Ramparto.Server;

return await RoomService.RunAsync(args);
