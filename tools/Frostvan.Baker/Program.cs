/*
 * Hands the arguments to BakerCli.Run, whose result becomes the exit code.
 */
using Frostvan.Baker;

return BakerCli.Run(args, Console.Out, Console.Error);
