-- Operators: the people who run the service, apart from players in every way (their own table, sessions
-- and cookie). An operator is never deleted, only disabled, so what they did keeps naming them.
-- The password is kept as a standard password hash; the one-time-code secret sealed (it must be read back
-- to check a code); the one-time set-up code as its SHA-256. totp_step is the time step of the last code
-- taken, so each code is good once.
CREATE TABLE operators (
    id                bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    name              text        NOT NULL,
    name_key          text        NOT NULL UNIQUE,
    password_hash     text,
    totp_secret       bytea,
    totp_step         bigint      NOT NULL DEFAULT 0,
    setup_hash        bytea       UNIQUE,
    setup_expires_at  timestamptz,
    setup_secret      bytea,
    created_at        timestamptz NOT NULL,
    disabled_at       timestamptz
);

-- Console sessions, by the SHA-256 of the cookie's value. Every request of every instance reads its row,
-- so ending one here ends it everywhere at once.
CREATE TABLE operator_sessions (
    id_hash      bytea       PRIMARY KEY,
    operator_id  bigint      NOT NULL REFERENCES operators (id),
    created_at   timestamptz NOT NULL,
    seen_at      timestamptz NOT NULL,
    expires_at   timestamptz NOT NULL
);
CREATE INDEX operator_sessions_operator ON operator_sessions (operator_id);
CREATE INDEX operator_sessions_expiry ON operator_sessions (expires_at);

-- Failed console sign-ins and set-ups, counted by every instance: by the SHA-256 of the name tried and of
-- the address it came from.
CREATE TABLE operator_sign_in_failures (
    id   bigint      GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    key  bytea       NOT NULL,
    at   timestamptz NOT NULL
);
CREATE INDEX operator_sign_in_failures_key ON operator_sign_in_failures (key, at);
CREATE INDEX operator_sign_in_failures_at ON operator_sign_in_failures (at);

-- ASP.NET Core Data Protection's key ring, shared by every instance, so that a form one instance made
-- posts to another.
CREATE TABLE data_protection_keys (
    id    bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    name  text   NOT NULL,
    xml   text   NOT NULL
);
