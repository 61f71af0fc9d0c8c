using Plaza.WebService;

PlazaService.Build(args).Run();
