Console.WriteLine("Quennbrook");
