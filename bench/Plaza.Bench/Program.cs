Console.WriteLine("usage: Plaza.Bench relay|voice|backend|render");
return 2;
