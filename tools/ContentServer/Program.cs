Console.WriteLine("ContentServer");
