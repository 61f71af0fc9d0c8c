/*
 * Runs an operator command if given, otherwise the web service until shutdown.
 */
using Plaza.WebService;
using Plaza.WebService.OperatorConsole;

if (OperatorCommand.IsCommand(args)) return await OperatorCommand.RunAsync(args, Console.In, Console.Out, Console.Error);
await PlazaService.Build(args).RunAsync();
return 0;
