/*
 * Passes the arguments and console streams to DemoServerCommandLine and exits with its result.
 */
using VornDemoServer;

return await DemoServerCommandLine.RunAsync(args, Console.Out, Console.Error, Console.In);
