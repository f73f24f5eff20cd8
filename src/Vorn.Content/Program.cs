using VornContent;

// Live progress only where a person watches a terminal; pipes and logs get plain lines.
bool interactive = !Console.IsOutputRedirected && !Console.IsErrorRedirected;
return ContentCommandLine.Run(args, Console.Out, Console.Error, interactive);
