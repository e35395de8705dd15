-- The account features: the back key's exit dialog, and on the map the shop and the account menu.
-- (The server list and the hero's preview are parts of the name screen.)

require("Account.ExitDialog")
require("Account.Shop")
require("Account.AccountMenu")
