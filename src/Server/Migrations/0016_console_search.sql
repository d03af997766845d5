-- The console finds players by the start of their name: a prefix of name_key, whatever the collation.
CREATE INDEX players_name_prefix ON players (name_key text_pattern_ops);
