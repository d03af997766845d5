-- A link code carries, besides the profile, what the machine that asked for it sends along (the game's
-- settings that travel with a profile): kept with the code, handed to the machine that redeems it, and
-- removed with the code.
ALTER TABLE link_codes ADD COLUMN carried text;
