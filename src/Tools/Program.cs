Console.WriteLine("qbtool");
