/*
 * Hands the arguments and console streams to MakerCli.Run, whose result becomes the exit code.
 */
using Frostvan.VideoMaker;

return MakerCli.Run(args, Console.Out, Console.Error);
