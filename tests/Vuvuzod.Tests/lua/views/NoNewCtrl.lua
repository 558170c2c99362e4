return { name = "no constructor here" }
