Console.WriteLine("qbserver");
