// Runs the benchmark named by the first argument with the remaining arguments and returns its exit
// code. Without arguments it prints the usage line and returns 0; an unknown name returns 2.
if (args is ["db", ..]) return await Zunda.Bench.DatabaseBench.Run(args[1..]);
if (args is ["maps", ..]) return await Zunda.Bench.StaticMapBench.Run(args[1..]);
if (args is ["frame", ..]) return Zunda.Bench.FrameBench.Run(args[1..]);
if (args is ["drag", ..]) return await Zunda.Bench.DragBench.Run(args[1..]);
if (args is ["push", ..]) return await Zunda.Bench.PushBench.Run(args[1..]);
if (args is ["rules", ..]) return await Zunda.Bench.RulesBench.Run(args[1..]);
if (args is ["chat", ..]) return await Zunda.Bench.ChatBench.Run(args[1..]);
Console.Error.WriteLine("usage: Zunda.Bench <db|maps|frame|drag|push|rules|chat> [options]");
return args.Length == 0 ? 0 : 2;
