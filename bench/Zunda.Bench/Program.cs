if (args is ["maps", ..]) return await Zunda.Bench.StaticMapBench.Run(args[1..]);
return 0;
